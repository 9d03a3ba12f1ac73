/*
 * Checks three interface effects on a small canvas stage: panels that slide in, a black screen
 * that fades, and a widget that can be dragged. The tests move time on by frames or seconds, then
 * read positions, opacity and the clicks that buttons have collected. Sliding goes by a share per
 * frame and carries on at time scale 0, while fading goes by scaled seconds and halts there.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Effects;
using Xunit;

namespace Bladeholm.Game.Tests.Effects;

public sealed class SlideInTests
{
    // The panel rests at (100, 50) on a canvas 1920 x 1080 reference pixels big (a 1280 x 720 window).
    // Expected: where it is drawn after `frames` frames from being shown.
    [Theory]
    [InlineData(SlideType.FromBottom, 0f, 20, 100f, 50f - 1080f)]
    [InlineData(SlideType.FromBottom, 1f, 1, 100f, 50f)]
    [InlineData(SlideType.FromBottom, 0.5f, 1, 100f, 50f - 540f)]
    [InlineData(SlideType.FromTop, 0.5f, 2, 100f, 50f + 270f)]
    [InlineData(SlideType.FromLeft, 0.5f, 1, 100f - 960f, 50f)]
    [InlineData(SlideType.FromRight, 0.5f, 3, 100f + 240f, 50f)]
    [InlineData(SlideType.FromRight, 1f, 1, 100f, 50f)]
    public void A_shown_panel_comes_in_from_one_screen_away_by_its_share_each_frame(SlideType side, float smooth, int frames, float x, float y)
    {
        using var stage = new EffectStage();
        var (panel, slide) = Panel(stage, side, smooth);
        stage.Frame();
        panel.SetActive(true);
        // The distance left after n frames is the screen's span times (1 - smooth)^n: from the
        // right at 0.5, three frames leave 1920 x 0.125 = 240. At smooth 0 the panel stays a whole
        // screen out; at 1 it arrives in the first frame.
        for (var i = 0; i < frames; i++)
        {
            stage.Frame();
        }

        EffectStage.Near(new Vector2(x, y), slide.rectObject!.AnchoredPosition, 0.01f, $"{side} at smooth {smooth}");
        Assert.Equal(new Vector2(100f, 50f), slide.anchoredPosition);
    }

    [Fact]
    public void A_panel_hidden_halfway_comes_back_one_more_screen_out_from_where_it_stopped()
    {
        using var stage = new EffectStage();
        var (panel, slide) = Panel(stage, SlideType.FromBottom, 0.5f);
        panel.SetActive(true);
        stage.Frame();
        // One frame at 0.5 leaves 540 of the 1080, so startingPosition has followed the panel to
        // -490 and does not hold where the slide set out.
        Assert.Equal(50f - 540f, slide.startingPosition.Y, 2);

        panel.SetActive(false);
        stage.Frame();
        panel.SetActive(true);
        // Read before another frame runs, so showing the panel is itself what moves it: -490 less
        // 1080 gives -1570.
        Assert.Equal(50f - 540f - 1080f, slide.rectObject!.AnchoredPosition.Y, 2);
        stage.Host.StepSeconds(2f);
        Assert.False(slide.IsSliding);
        Assert.Equal(new Vector2(100f, 50f), slide.rectObject.AnchoredPosition);
    }

    [Fact]
    public void A_sliding_panel_is_pressed_where_it_is_drawn_and_slides_in_while_the_game_is_frozen()
    {
        using var stage = new EffectStage();
        var clicks = new List<string>();
        var (panel, slide) = Panel(stage, SlideType.FromBottom, 0.3f);
        var ok = stage.Button("Ok", Vector2.Zero, clicks, panel.Transform);
        stage.Frame();
        Time.TimeScale = 0f;
        panel.SetActive(true);
        stage.Frame();

        // Where the button will rest, nothing is drawn yet.
        var restCentre = new Vector2(640f + (100f * 2f / 3f), 360f - (50f * 2f / 3f));
        // The canvas is drawn at 2/3 scale with y flipped, so the click lands near (706.7, 326.7).
        // After one frame at 0.3 the panel is still 756 units low, or 504 pixels, which puts the
        // button below the window's bottom edge.
        stage.Click(restCentre);
        Assert.Empty(clicks);
        Assert.True(slide.IsSliding);

        stage.Host.StepSeconds(1f);
        Assert.False(slide.IsSliding);
        EffectStage.Near(restCentre, ok.UiRect!.ScreenRect.Center, 0.5f, "the button at rest");
        stage.Click(restCentre);
        Assert.Equal(["Ok"], clicks);
    }

    private static (SceneObject, UISlideIn) Panel(EffectStage stage, SlideType side, float smooth)
    {
        var panel = stage.Widget("Panel", new Vector2(100f, 50f), new Vector2(600f, 400f));
        panel.GetComponent<Image>()!.RaycastTarget = false;
        var slide = panel.AddComponent<UISlideIn>();
        slide.slideType = side;
        slide.smooth = smooth;
        // Handed back hidden, with side and share already set, because showing it is what starts
        // the slide.
        panel.SetActive(false);
        return (panel, slide);
    }
}

public sealed class FadeTests
{
    public enum Fade
    {
        In,
        Out,
    }

    [Theory]
    [InlineData(Fade.In, 0f, 0.5f, 1f)]
    [InlineData(Fade.Out, 1f, 0.5f, 0f)]
    public void A_fade_runs_half_a_second_and_ends_letting_the_pointer_through(Fade which, float first, float half, float last)
    {
        using var stage = new EffectStage();
        var clicks = new List<string>();
        var (fade, group, image) = Fader(stage, clicks);
        stage.Frame();
        // The image starts switched off for a fade out, so finding it on afterwards proves that
        // FadeOut did it.
        image.Enabled = which == Fade.In;

        if (which == Fade.In)
        {
            fade.FadeIn();
            Assert.True(group.BlocksPointer);
        }
        else
        {
            fade.FadeOut();
            Assert.True(image.Enabled);
        }

        // No frame has run yet: the call itself sets the first opacity, which for a fade out is a
        // jump from the helper's 0 to 1.
        Assert.Equal(first, group.Alpha);
        stage.Host.StepSeconds(0.25f);
        Assert.Equal(half, group.Alpha, 0.05f);
        if (which == Fade.In)
        {
            stage.Click(new Vector2(640f, 360f));
            Assert.Empty(clicks);
        }

        stage.Host.StepSeconds(0.4f);
        Assert.Equal(last, group.Alpha);
        Assert.False(group.BlocksPointer);
        Assert.False(fade.IsFading);
        // After a fade in the black screen is fully opaque, so this click gets through only
        // because the group stopped blocking.
        stage.Click(new Vector2(640f, 360f));
        Assert.Equal(["Behind"], clicks);
    }

    [Fact]
    public void A_fade_holds_while_the_game_is_frozen_without_holding_the_pointer()
    {
        using var stage = new EffectStage();
        var clicks = new List<string>();
        var (fade, group, _) = Fader(stage, clicks);
        stage.Frame();
        fade.FadeIn();
        stage.Host.StepSeconds(0.25f);
        Time.TimeScale = 0f;
        stage.Host.StepSeconds(2f);
        // Two seconds at time scale 0 leave the opacity near half, so the fade counts scaled time.
        // It must let go of the pointer meanwhile, or a frozen game could not be clicked.
        Assert.Equal(0.5f, group.Alpha, 0.05f);
        stage.Click(new Vector2(640f, 360f));
        Assert.Equal(["Behind"], clicks);

        Time.TimeScale = 1f;
        stage.Frame();
        Assert.True(group.BlocksPointer);
        stage.Host.StepSeconds(0.4f);
        Assert.Equal(1f, group.Alpha);
        Assert.False(group.BlocksPointer);
    }

    [Fact]
    public void A_fade_cut_short_or_taken_over_never_leaves_the_screen_blocked()
    {
        using var stage = new EffectStage();
        var (fade, group, _) = Fader(stage, new List<string>());
        stage.Frame();
        fade.FadeIn();
        stage.Host.StepSeconds(0.2f);
        // The new fade must replace the running one, which would otherwise go on pulling the
        // opacity towards 1.
        fade.FadeOut();
        stage.Host.StepSeconds(0.6f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksPointer);

        fade.FadeIn();
        stage.Frame();
        // No frame follows before the check, so switching the fader off must release the pointer
        // by itself.
        fade.SceneObject.SetActive(false);
        Assert.False(group.BlocksPointer);
    }

    private static (FadeScript, CanvasGroup, Image) Fader(EffectStage stage, List<string> clicks)
    {
        stage.Button("Behind", Vector2.Zero, clicks);
        var screen = new SceneObject("Fade", stage.CanvasObject.Transform);
        screen.AddComponent<UiRect>().Stretch();
        var image = screen.AddComponent<Image>();
        image.Color = Bladeholm.Engine.Color.Black;
        var group = screen.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksPointer = false;
        // The script sits on an object of its own outside the canvas, so a test can switch the
        // fader off while the black screen stays active.
        var fade = new SceneObject("Fader").AddComponent<FadeScript>();
        fade.fadeImg = group;
        return (fade, group, image);
    }
}

public sealed class DragTests
{
    [Fact]
    public void A_dragged_widget_follows_the_pointer_in_canvas_units_and_springs_back_on_release()
    {
        using var stage = new EffectStage();
        var card = stage.Widget("Card", new Vector2(-300f, 0f), new Vector2(200f, 200f));
        card.Transform.LocalPosition = new Vector3(30f, 40f, 5f);
        var drag = card.AddComponent<Drag>();
        stage.Frame();
        stage.Runtime.Input.CursorVisible = false;

        // Grabbed off centre: the card moves by the pointer's travel and does not jump to put its
        // middle under the pointer.
        var grab = card.GetComponent<UiRect>()!.ScreenRect.Center + new Vector2(20f, 10f);
        stage.Press(grab);
        stage.Move(grab + new Vector2(150f, 0f));
        stage.Move(grab + new Vector2(300f, 90f));
        Assert.True(drag.IsHeld);

        // 300 x 90 window pixels are 450 x 135 reference pixels, y up.
        EffectStage.Near(new Vector3(480f, -95f, 0f), card.Transform.LocalPosition, 0.01f, "under the pointer");

        stage.Release(new Vector2(1200f, 700f));
        Assert.False(drag.IsHeld);
        Assert.True(stage.Runtime.Input.CursorVisible);
        // The card returns to its x and y from before the press, wherever the pointer let go, but
        // z comes back as 0 and not 5.
        Assert.Equal(new Vector3(30f, 40f, 0f), card.Transform.LocalPosition);
    }
}
