/*
 * Checks the arena pictures on the area cards and the backdrop behind the selection screens. Most
 * tests open a real screen through MenuHarness and compare textures by reference with those from
 * ArenaCardArt, so that class has to hand out the same texture object each time it is asked. One
 * test builds a card without pictures to reach the painted replacement.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Menus;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.State;
using Xunit;

namespace Bladeholm.Game.Tests.Frontend;

/// <summary>The area cards' pictures and the arena behind the stage and level selections.</summary>
public sealed class ArenaCardsTests
{
    /// <summary>
    /// Gives null when the path, the image or its sprite is missing, so a broken card fails the
    /// comparison and does not throw here.
    /// </summary>
    private static Texture? PictureOn(SceneObject card, string path) =>
        card.Transform.Find(path)?.SceneObject.GetComponent<Image>()?.Sprite?.Texture;

    [Fact]
    public void Each_card_shows_its_arena_and_a_locked_card_shows_it_greyed_under_the_lock()
    {
        using var h = new MenuHarness();
        h.Open<AreaSelection>(AreaSelection.SceneName);
        var cards = h.Find<CarouselControl>().cards.Select(c => c!.SceneObject).ToArray();

        for (var area = 1; area <= 3; area++)
        {
            Assert.Same(ArenaCardArt.Picture(area), PictureOn(cards[area - 1], "Inside/Picture"));
            Assert.Same(ArenaCardArt.LockedPicture(area), PictureOn(cards[area - 1], "Lock/Picture"));
            // The painted sky is only the stand-by for a missing picture, so the two must not
            // appear together.
            Assert.Null(cards[area - 1].Transform.Find("Inside/Sky"));
        }

        // A new player: area 1 open, the others under their locks with the way to open them.
        Assert.Equal([false, true, true], cards.Select(c => c.Transform.Find("Lock")!.SceneObject.ActiveSelf).ToArray());
        Assert.Equal("Win level 2 to open", cards[1].Transform.Find("Lock/Opens")!.SceneObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_card_whose_picture_cannot_be_loaded_paints_one_and_keeps_its_lock_readable()
    {
        using var host = new HeadlessHost();
        var content = new SceneObject("Cards");
        content.AddComponent<UiRect>();
        var clicks = 0;

        // Null for both pictures is how a failed load reaches the card builder; the card must
        // still show its number, its lock text and react to a click.
        var (button, _, locked) = StageSelectionScene.BuildCard(content, 2, () => clicks++, picture: null, lockedPicture: null);
        var card = button.SceneObject;

        Assert.Null(card.Transform.Find("Inside/Picture"));
        Assert.Null(locked.Transform.Find("Picture"));
        Assert.NotNull(card.Transform.Find("Inside/Sky")?.SceneObject.GetComponent<Image>());
        Assert.Equal("2", card.Transform.Find("Inside/Sky/Number")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("Locked", locked.Transform.Find("Band/Locked")!.SceneObject.GetComponent<Text>()!.Value);
        button.OnClick.Invoke();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Wide, squarer and upright windows, so that both width and height get to be the side that
    /// decides the backdrop's size.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 800, 600 }, { 1920, 1080 }, { 2560, 1080 }, { 600, 1000 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_backdrop_fills_the_window_at_the_pictures_shape_and_follows_the_centred_card(int width, int height)
    {
        using var h = new MenuHarness(width: width, height: height);
        h.Open<AreaSelection>(AreaSelection.SceneName);
        var backdrop = h.Find<ArenaBackdrop>();
        h.Host.Step();
        Assert.Equal(1, backdrop.Area);
        Assert.Same(ArenaCardArt.Backdrop(1), backdrop.front!.Sprite!.Texture);

        var r = backdrop.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(r.X <= 0f && r.Y <= 0f && r.XMax >= width && r.YMax >= height, $"{r} leaves part of the {width}x{height} window bare");
        // The backdrop must cover the window by running over its edges, not by stretching. The
        // cast keeps the expected ratio from being cut to a whole number.
        Assert.Equal(ArenaCardArt.PictureWidth / (float)ArenaCardArt.PictureHeight, r.Width / r.Height, 2);

        // The next card comes to the middle: its arena fades in over the last one.
        h.Tap(Key.Right);
        Assert.True(h.Host.StepUntil(() => backdrop.Area == 2, 2f));
        // During the change the old picture lies on back at rest while front, now holding the new
        // one, gains opacity over it. Afterwards back is switched off.
        Assert.Same(ArenaCardArt.Backdrop(1), backdrop.back!.Sprite!.Texture);
        Assert.True(backdrop.front.Color.A < 1f && backdrop.back.Enabled);
        h.Host.StepSeconds(ArenaBackdrop.FadeSeconds + 0.1f);
        Assert.Same(ArenaCardArt.Backdrop(2), backdrop.front.Sprite!.Texture);
        Assert.Equal(1f, backdrop.front.Color.A);
        Assert.False(backdrop.back.Enabled);
    }

    [Fact]
    public void The_level_selection_sits_on_the_chosen_areas_arena()
    {
        using var h = new MenuHarness();
        // The area must be chosen before the screen opens. No frame is stepped afterwards, so the
        // first backdrop has to appear at full opacity without a fade.
        GameManager.Instance.Area = 3;
        h.Open<LevelSelection>(LevelSelection.SceneName);
        var backdrop = h.Find<ArenaBackdrop>();

        Assert.Equal(3, backdrop.Area);
        Assert.Same(ArenaCardArt.Backdrop(3), backdrop.front!.Sprite!.Texture);
        Assert.Equal(1f, backdrop.front.Color.A);
    }
}
