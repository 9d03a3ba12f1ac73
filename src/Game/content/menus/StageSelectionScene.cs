using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Arenas;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Game.Frontend;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Game.Content.Menus;

/// <summary>
/// Builds "2_StageSelection": the three area cards in a carousel (the centred card is the chosen area),
/// its scrollbar, the locks on areas not yet open, Start, Back and the loading panel.
/// </summary>
public static class StageSelectionScene
{
    /// <summary>Reference pixels between the centres of neighbouring cards.</summary>
    public const float CardSpacing = 640f;

    private static readonly Vector2 CardSize = new(560f, 600f);

    // Per area: the colours of the card's painted picture, its levels and a line about it, and what opens it.
    private static readonly (Color Sky, Color Ground, string Levels, string About, string Opens)[] Areas =
    [
        (new Color(0.36f, 0.55f, 0.82f), new Color(0.3f, 0.42f, 0.22f), "Levels 1 - 2", "A quiet yard where the basics are taught.", ""),
        (new Color(0.55f, 0.36f, 0.52f), new Color(0.32f, 0.27f, 0.26f), "Levels 3 - 7", "The keep's guards wait in the courtyard.", "Win level 2 to open"),
        (new Color(0.72f, 0.3f, 0.16f), new Color(0.22f, 0.14f, 0.12f), "Levels 8 - 13", "Spikes, embers and the last fights.", "Win level 7 to open"),
    ];

    public static void Build(Scene scene)
    {
        MenuKit.Music();
        var canvas = MenuKit.Canvas("Stage Selection UI");
        var screen = canvas.AddComponent<AreaSelection>();
        ArenaBackdrop.Add(canvas);
        screen.click = MenuKit.Sound(canvas, "Click", GameAudio.Click);
        screen.tap = MenuKit.Sound(canvas, "Tap", GameAudio.Click);

        MenuKit.ScreenFrame(canvas, "Choose your arena", backdrop: false);
        MenuKit.Button(canvas, "Back", "Back", MenuKit.TopLeft, new Vector2(40f, -20f), new Vector2(220f, 80f), screen.BtnBack, ButtonStyle.Secondary);

        // The carousel: a masked band across the screen; the cards ride on the object with the swipe handler.
        var viewport = MenuKit.Rect(canvas, "Carousel", MenuKit.Centre, new Vector2(0f, 40f), new Vector2(0f, CardSize.Y + 80f));
        viewport.AnchorMin = new Vector2(-1f, 0.5f);
        viewport.AnchorMax = new Vector2(2f, 0.5f);
        MenuKit.Paint(viewport, Color.Clear);
        viewport.SceneObject.AddComponent<RectMask>();
        var control = viewport.SceneObject.AddComponent<CarouselControl>();
        var content = MenuKit.Rect(viewport.SceneObject, "Cards", MenuKit.Centre, Vector2.Zero, Vector2.Zero);
        var swipe = content.SceneObject.AddComponent<SwipeHandler>();

        var count = Areas.Length;
        screen.locks = new SceneObject?[count];
        screen.outlines = new SceneObject?[count];
        var cards = new Button?[count];
        for (var i = 0; i < count; i++)
        {
            var num = i + 1;
            var (button, outline, locked) = BuildCard(content.SceneObject, num, () => control.Choose(num),
                ArenaCardArt.Picture(num), ArenaCardArt.LockedPicture(num));
            cards[i] = button;
            screen.outlines[i] = outline;
            screen.locks[i] = locked;
        }

        var (track, bar) = Scrollbar(canvas, count);
        swipe.scrollbar = track;
        swipe.outlines = screen.outlines;
        control.swipe = swipe;
        control.scrollbar = bar;
        control.selection = screen;
        control.cards = cards;
        control.spacing = CardSpacing;

        var start = MenuKit.Button(canvas, "Start", "Start", MenuKit.Bottom, new Vector2(0f, 50f), new Vector2(520f, 96f), screen.BtnStart, fontSize: 48f);
        start.UiRect!.Pivot = new Vector2(0.5f, 0f);
        MenuKit.Label(canvas, "Keys Hint", MenuKit.BottomRight, new Vector2(-40f, 24f), new Vector2(560f, 96f),
            "Drag, wheel, arrows or LB / RB: browse\nEnter / A: choose   Esc / B: back", 28f, TextAnchor.MiddleRight, color: MenuTheme.TextSoft);

        var (loading, filling) = MenuKit.LoadingPanel(canvas);
        screen.loading = loading;
        screen.filling = filling;
        Motion.MotionKit.ScreenFade(canvas);
    }

    // One area card: the arena's picture (or a painted one when it cannot be loaded), its name, its levels
    // and a line about it; the gold outline round it (hidden) and the lock over it (shown: the screen hides
    // the locks of open areas), under which the picture shows greyed.
    internal static (Button Button, SceneObject Outline, SceneObject Lock) BuildCard(SceneObject content, int num, Action onClick,
        Texture? picture, Texture? lockedPicture)
    {
        var area = Areas[num - 1];
        var rect = MenuKit.Rect(content, $"Area {num}", MenuKit.Centre, new Vector2((num - 1) * CardSpacing, 0f), CardSize);
        rect.SceneObject.AddComponent<AreaHandler>().num = num;
        var back = SelectionLook.Plate(rect, MenuTheme.Panel, 18f, blocks: true);
        back.BorderColor = MenuTheme.Ui.PanelBorder;
        back.BorderWidth = 2f;
        back.DropShadow = true;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = back;
        button.OnClick.AddListener(onClick);

        var inside = MenuKit.Fill(rect.SceneObject, "Inside", 4f);
        if (picture != null)
        {
            // The area's number on a small plate in the picture's corner.
            var frame = Picture(inside.SceneObject, picture);
            var badge = MenuKit.Rect(frame, "Badge", MenuKit.TopLeft, new Vector2(14f, -14f), new Vector2(64f, 64f));
            badge.Pivot = new Vector2(0f, 1f);
            var plate = SelectionLook.Plate(badge, new Color(0.04f, 0.04f, 0.06f, 0.78f), 12f);
            plate.BorderColor = MenuTheme.Ui.PanelBorder;
            plate.BorderWidth = 2f;
            MenuKit.FillLabel(badge.SceneObject, $"{num}", 44f, inset: 0f).Color = MenuTheme.Gold;
        }
        else
        {
            PaintedPicture(inside.SceneObject, num, area.Sky, area.Ground);
        }

        MenuKit.Label(inside.SceneObject, "Name", MenuKit.Top, new Vector2(0f, -334f), new Vector2(CardSize.X - 40f, 76f),
            ArenaBuilder.AreaName(num), 52f, bold: true, color: MenuTheme.Gold);
        MenuKit.Label(inside.SceneObject, "Levels", MenuKit.Top, new Vector2(0f, -400f), new Vector2(CardSize.X - 40f, 52f), area.Levels, 38f);
        MenuKit.Label(inside.SceneObject, "About", MenuKit.Top, new Vector2(0f, -474f), new Vector2(CardSize.X - 60f, 100f), area.About, 32f,
            color: MenuTheme.TextSoft);

        var outline = SelectionLook.Outline(rect.SceneObject, 14f, 30f);

        var locked = MenuKit.Fill(rect.SceneObject, "Lock", 4f);
        SelectionLook.Plate(locked, MenuTheme.Lock with { A = 1f }, 15f);
        if (lockedPicture != null)
        {
            _ = Picture(locked.SceneObject, lockedPicture);
        }

        // The lock sits on a dark band across the picture, so it reads on a bright sky as on a dark one.
        var band = MenuKit.Rect(locked.SceneObject, "Band", MenuKit.Top, new Vector2(0f, -106f), new Vector2(PictureSize.X, 110f));
        MenuKit.Paint(band, new Color(0.02f, 0.02f, 0.03f, 0.62f), blocks: false);
        UiKit.Icon(band.Transform, "Lock Icon", UiIcon.Lock, MenuTheme.Gold, 64f).Rect().Place(MenuKit.Centre, new Vector2(-128f, 2f), new Vector2(64f, 64f));
        MenuKit.Label(band.SceneObject, "Locked", MenuKit.Centre, new Vector2(40f, 0f), new Vector2(CardSize.X - 120f, 90f), "Locked", 64f,
            bold: true, color: MenuTheme.Text);
        MenuKit.Label(locked.SceneObject, "Name", MenuKit.Top, new Vector2(0f, -334f), new Vector2(CardSize.X - 40f, 76f),
            ArenaBuilder.AreaName(num), 48f, bold: true, color: MenuTheme.TextSoft);
        MenuKit.Label(locked.SceneObject, "Opens", MenuKit.Top, new Vector2(0f, -410f), new Vector2(CardSize.X - 40f, 60f), area.Opens, 38f,
            color: MenuTheme.Gold);
        return (button, outline, locked.SceneObject);
    }

    private static readonly Vector2 PictureSize = new(ArenaCardArt.PictureWidth, ArenaCardArt.PictureHeight);

    // The arena's picture along the top of the card, in a thin frame; returns the picture's object.
    private static SceneObject Picture(SceneObject inside, Texture texture)
    {
        var rect = MenuKit.Rect(inside, "Picture", MenuKit.Top, new Vector2(0f, -12f), PictureSize);
        rect.Pivot = new Vector2(0.5f, 1f);
        var image = MenuKit.Paint(rect, Color.White, blocks: false);
        image.Sprite = Sprite.FromTexture(texture);
        var frame = MenuKit.Fill(rect.SceneObject, "Frame", -1f);
        var ring = SelectionLook.Round(MenuKit.Paint(frame, Color.Clear, blocks: false), ArenaCardArt.CornerRadius + 1f);
        ring.BorderColor = MenuTheme.Ui.PanelBorder;
        ring.BorderWidth = 2f;
        return rect.SceneObject;
    }

    // Without its picture a card paints one: the area's sky, ground and deck, and its number.
    private static void PaintedPicture(SceneObject inside, int num, Color skyColor, Color groundColor)
    {
        var sky = MenuKit.Rect(inside, "Sky", MenuKit.Top, new Vector2(0f, -12f), PictureSize);
        sky.Pivot = new Vector2(0.5f, 1f);
        SelectionLook.Plate(sky, skyColor, 10f);
        var ground = MenuKit.Rect(sky.SceneObject, "Ground", MenuKit.Bottom, Vector2.Zero, new Vector2(PictureSize.X, 90f));
        ground.Pivot = new Vector2(0.5f, 0f);
        MenuKit.Paint(ground, groundColor, blocks: false);
        var deck = MenuKit.Rect(sky.SceneObject, "Deck", MenuKit.Bottom, new Vector2(0f, 56f), new Vector2(300f, 40f));
        MenuKit.Paint(deck, new Color(0.5f, 0.47f, 0.42f), blocks: false);
        MenuKit.Label(sky.SceneObject, "Number", MenuKit.TopLeft, new Vector2(20f, -10f), new Vector2(200f, 90f), $"{num}", 80f,
            TextAnchor.UpperLeft, bold: true, color: MenuTheme.Text);
    }

    // The carousel's scrollbar under the cards: a slim track with a handle a card wide.
    private static (SceneObject Track, Scrollbar Bar) Scrollbar(SceneObject canvas, int count)
    {
        var track = MenuKit.Rect(canvas, "Scrollbar", MenuKit.Centre, new Vector2(0f, 40f - (CardSize.Y / 2f) - 70f), new Vector2(480f, 16f));
        var back = MenuKit.Paint(track, MenuTheme.Ui.Track);
        back.Shape = ImageShape.Pill;
        var area = MenuKit.Fill(track.SceneObject, "Handle Area", 0f);
        var handle = MenuKit.Fill(area.SceneObject, "Handle", 0f);
        MenuKit.Paint(handle, MenuTheme.Gold, blocks: false).Shape = ImageShape.Pill;
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.TargetGraphic = back;
        bar.Navigable = false;
        bar.Size = 1f / count;
        bar.HandleRect = handle;
        return (track.SceneObject, bar);
    }
}
