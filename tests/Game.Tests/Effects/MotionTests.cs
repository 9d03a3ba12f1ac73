/*
 * Checks effects that move, turn, scale or hide an object over time, by stepping a host and
 * comparing transforms with worked-out values. Looping effects share one table-driven test:
 * Carrier builds the object for a row, the host runs for the row's time, and then game time is
 * frozen to see that nothing moves. Scrolling, icon scaling, timed hiding and position reset have
 * tests of their own. Frames last a sixtieth of a second, so seconds and step counts convert by
 * 60. Several tests change Time.TimeScale, which the effects must obey.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Effects;
using Xunit;

namespace Bladeholm.Game.Tests.Effects;

public sealed class MotionTests
{
    /// <summary>
    /// Names the table's rows, not the effect classes: DownArrowOnWidget is the down arrow on a
    /// canvas widget, and the three LoopRotate entries differ only in their movement setting.
    /// </summary>
    public enum Effect
    {
        Arrow,
        ScaleButton,
        DownArrow,
        DownArrowOnWidget,
        LeftArrow,
        RockingButton,
        Spin,
        LoopRotateY,
        LoopRotateZOpposite,
        LoopRotateUnknown,
    }

    /// <summary>
    /// The three coordinates differ, so an effect that mixes up its axes cannot land on the right
    /// place by chance.
    /// </summary>
    private static readonly Vector3 Start = new(1f, 2f, 3f);

    // Where each effect has the object `seconds` after its tween starts (the frame after the first).
    public static TheoryData<Effect, float, Vector3, Vector3, Vector3> Cases => new()
    {
        // effect, seconds, position, scale, euler degrees
        { Effect.Arrow, 0.1f, Start, new(0.99f, 1f, 1f), Vector3.Zero },
        { Effect.Arrow, 0.3f, Start, new(0.99f, 1f, 1f), Vector3.Zero },
        { Effect.ScaleButton, 0.5f, Start, new(1.1f, 1.1f, 1f), Vector3.Zero },
        { Effect.ScaleButton, 1f, Start, Vector3.One, Vector3.Zero },
        { Effect.DownArrow, 0.5f, new(1f, 1.8f, 0f), Vector3.One, Vector3.Zero },
        { Effect.DownArrow, 1f, Start, Vector3.One, Vector3.Zero },
        // A tenth of the 1080 reference pixels high canvas per unit.
        { Effect.DownArrowOnWidget, 0.5f, new(1f, 2f - 21.6f, 3f), Vector3.One, Vector3.Zero },
        { Effect.LeftArrow, 0.5f, new(1.2f, 2f, 0f), Vector3.One, Vector3.Zero },
        { Effect.RockingButton, 0f, Start, Vector3.One, new(0f, 0f, 5f) },
        { Effect.RockingButton, 0.1f, Start, Vector3.One, new(0f, 0f, 0.5f) },
        // Reaches -5 after 10 / 45 s, then back up.
        { Effect.RockingButton, 0.3f, Start, Vector3.One, new(0f, 0f, -1.5f) },
        { Effect.Spin, 0.2f, Start, Vector3.One, new(0f, -270f, 5f) },
        { Effect.LoopRotateY, 1f, Start, Vector3.One, new(0f, -90f, 0f) },
        { Effect.LoopRotateY, 3f, Start, Vector3.One, new(0f, -270f, 0f) },
        { Effect.LoopRotateZOpposite, 1f, Start, Vector3.One, new(0f, 0f, 90f) },
        { Effect.LoopRotateUnknown, 1f, Start, Vector3.One, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_looping_effect_runs_its_tween_and_holds_still_while_the_game_is_frozen(Effect effect, float seconds, Vector3 position, Vector3 scale, Vector3 euler)
    {
        // Each row gives the state reached from Start. The rocking button, for example, falls from
        // 5 degrees at 45 a second: 0.5 after 0.1 s, -5 after 0.22 s, then up again to -1.5 at 0.3
        // s.
        using var stage = new EffectStage();
        var obj = Carrier(stage, effect);
        // The tween begins on this frame, so it is run separately and not counted in the row's
        // seconds.
        stage.Frame();
        // Rounds because a product such as 0.3f * 60f may fall just beside 18, and a plain cast
        // could then lose a frame.
        stage.Host.Step((int)MathF.Round(seconds * 60f));

        EffectStage.Near(position, obj.Transform.LocalPosition, 2e-3f, $"{effect} position");
        EffectStage.Near(scale, obj.Transform.LocalScale, 2e-3f, $"{effect} scale");
        // Compares orientations by the angle between them, since one orientation has several Euler
        // forms: -270 and 90 degrees about y are the same turn.
        var turn = MathUtil.Angle(MathUtil.FromEulerDegrees(euler), obj.Transform.LocalRotation);
        Assert.True(turn < 0.2f, $"{effect}: {turn} degrees off {euler}, at {obj.Transform.LocalEulerAngles}");
        // An unknown movement must leave Running null; all the other effects must have a tween.
        Assert.Equal(effect != Effect.LoopRotateUnknown, obj.GetComponent<LoopingEffect>()!.Running != null);

        var (p, s, r) = (obj.Transform.LocalPosition, obj.Transform.LocalScale, obj.Transform.LocalRotation);
        Time.TimeScale = 0f;
        stage.Host.StepSeconds(0.7f);
        // Exact equality, with no tolerance: a frozen effect may not drift at all.
        Assert.Equal(p, obj.Transform.LocalPosition);
        Assert.Equal(s, obj.Transform.LocalScale);
        Assert.Equal(r, obj.Transform.LocalRotation);
    }

    [Fact]
    public void A_scrolling_object_drifts_along_its_own_axes_on_game_time()
    {
        using var stage = new EffectStage();
        var cloud = new SceneObject("Cloud");
        cloud.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var scroll = cloud.AddComponent<ScrollScript>();
        // Runs one second on the component's default settings, which carry the object 3 units
        // along its own negative x axis.
        stage.Host.Step(60);
        EffectStage.Near(new Vector3(0f, 0f, 3f), cloud.Transform.Position, 1e-3f, "own -x of a quarter-turned object is world +z");

        // Speed and direction multiply per axis: x gives 2 * 0 = 0 and y gives 4 * 0.5 = 2 a
        // second. The 30 unfrozen frames add 1 unit of height; counting the frozen ones too would
        // make it 2.
        scroll.speed = new Vector2(2f, 4f);
        scroll.direction = new Vector2(0f, 0.5f);
        Time.TimeScale = 0f;
        stage.Host.Step(30);
        Time.TimeScale = 1f;
        stage.Host.Step(30);
        EffectStage.Near(new Vector3(0f, 1f, 3f), cloud.Transform.Position, 1e-3f, "up 2 a second, not while frozen");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(-0.4f)]
    public void A_scrolling_background_moves_its_shared_picture_and_puts_it_back_when_disabled(float speed)
    {
        using var stage = new EffectStage();
        var material = new Material("Sky") { MainTextureOffset = new Vector2(0.3f, 0.7f) };
        var back = new SceneObject("Background");
        back.AddComponent<MeshRenderer>().SharedMaterial = material;
        // This second renderer shares the material without having a scroll component, so it shows
        // whether the shared material itself is moved.
        var other = new SceneObject("Far Hills").AddComponent<MeshRenderer>();
        other.SharedMaterial = material;
        var particles = new[] { Particles("collision"), Particles("partical1"), Particles("dust") };
        var scroll = back.AddComponent<bgScrollling>();
        scroll.speed = speed;

        stage.Host.Step(150);
        var t = stage.Runtime.Time.GameTimeExact;
        // The remainder is taken in double precision before the cast. At 2.5 s, a speed of 0.25
        // gives 0.625.
        var x = (float)(t * speed % 1.0);
        // In C# the remainder keeps the sign of its left operand, so a negative speed gives a
        // negative x, and adding 1 brings it back into range: -0.25 becomes 0.75. The y offset is
        // expected to be 0, not the material's own 0.7.
        EffectStage.Near(new Vector2(x < 0f ? x + 1f : x, 0f), other.SharedMaterial!.MainTextureOffset, 1e-4f, "everything with the material scrolls");
        Assert.Equal(new Vector2(0.3f, 0.7f), scroll.savedOffset);
        Assert.True(particles[0].IsPlaying && particles[1].IsPlaying);
        // Two of the particle systems are picked out by name, started and raised to order 50;
        // "dust" is left as it was.
        Assert.Equal([50, 50, 0], particles.Select(p => p.Renderer.SortingOrder));
        Assert.False(particles[2].IsPlaying);

        scroll.Enabled = false;
        // No frame runs after the switch-off, so the offset must be restored as part of disabling.
        Assert.Equal(new Vector2(0.3f, 0.7f), material.MainTextureOffset);
    }

    [Fact]
    public void Icons_take_their_size_from_the_view_and_line_up_with_its_left_edge()
    {
        using var stage = new EffectStage();
        var cam = EffectStage.Camera("Main", new Vector3(2f, 0f, -10f), Vector3.Zero, main: true);
        cam.Orthographic = true;
        cam.OrthographicSize = 4f;
        var icon = new SceneObject("Icons");
        icon.Transform.Position = new Vector3(3f, 1f, 2f);
        icon.AddComponent<ScaleIcons>();
        stage.Frame();
        // The scale is 180 times half the view's height: 4 * 180 = 720.
        Assert.Equal(new Vector3(720f, 720f, 1f), icon.Transform.LocalScale);
        // The window is 16:9, so half the view's width is 4 * 16 / 9 = 7.11, and the left edge
        // lies at 2 - 7.11 = -5.11. Height and depth stay as they were.
        EffectStage.Near(new Vector3(2f - (4f * 16f / 9f), 1f, 2f), icon.Transform.Position, 1e-3f);

        icon.SetActive(false);
        cam.OrthographicSize = 2f;
        // Showing the icon again makes it measure the view anew, and at once, as no frame runs
        // before the check: 2 * 180 = 360.
        icon.SetActive(true);
        Assert.Equal(new Vector3(360f, 360f, 1f), icon.Transform.LocalScale);

        // Through a perspective view, 12 m out at 60 degrees the view is 12 tan 30 high on each side.
        cam.Orthographic = false;
        cam.FieldOfView = 60f;
        icon.SetActive(false);
        icon.SetActive(true);
        // The camera is at z = -10 and the icon at z = 2, hence 12 units. Half of 60 degrees is pi
        // / 6, giving a half height of about 6.93 and a scale of about 1247.
        var half = 12f * MathF.Tan(MathF.PI / 6f);
        EffectStage.Near(new Vector3(180f * half, 180f * half, 1f), icon.Transform.LocalScale, 1e-2f);
        EffectStage.Near(new Vector3(2f - (half * 16f / 9f), 1f, 2f), icon.Transform.Position, 1e-3f);
    }

    private static ParticleSystem Particles(string name)
    {
        var p = new SceneObject(name).AddComponent<ParticleSystem>();
        // Turned off so that a system found playing must have been started by the background.
        p.PlayOnAwake = false;
        return p;
    }

    /// <summary>
    /// Builds an object at Start with the one component the row asks for. The position is set
    /// before the component is added, so an effect that reads its starting place finds Start and
    /// not the origin.
    /// </summary>
    private static SceneObject Carrier(EffectStage stage, Effect effect)
    {
        SceneObject obj;
        if (effect == Effect.DownArrowOnWidget)
        {
            // Only this row sits under the canvas, where the arrow's travel is measured in
            // reference pixels and not in world units.
            obj = stage.Widget("Arrow", Vector2.Zero, new Vector2(64f, 64f));
        }
        else
        {
            obj = new SceneObject(effect.ToString());
        }

        obj.Transform.LocalPosition = Start;
        switch (effect)
        {
            case Effect.Arrow:
                obj.AddComponent<ArrowEffect>();
                break;
            case Effect.ScaleButton:
                obj.AddComponent<ScaleBtnEffect>();
                break;
            case Effect.DownArrow:
            case Effect.DownArrowOnWidget:
                obj.AddComponent<DownArrowEffect>();
                break;
            case Effect.LeftArrow:
                obj.AddComponent<LeftArrowEffect>();
                break;
            case Effect.RockingButton:
                obj.AddComponent<ButtonEffect>();
                break;
            case Effect.Spin:
                obj.AddComponent<Rotation>();
                break;
            default:
                var spin = obj.AddComponent<LoopRotate>();
                // At 90 degrees a second the expected angles are easy to follow: one second makes
                // a quarter turn and three seconds make 270 degrees.
                spin.speed = 90f;
                // The last arm casts 9 to the enum to get a movement that starts no tween.
                spin.movement = effect switch
                {
                    Effect.LoopRotateY => rotateType.yRotate,
                    Effect.LoopRotateZOpposite => rotateType.zRotateOpposite,
                    _ => (rotateType)9,
                };
                break;
        }

        return obj;
    }
}

/// <summary>
/// Tests components that act when an object is shown or hidden, or a set time after that.
/// </summary>
public sealed class ObjectSwitchTests
{
    // hideAt / showAt: seconds after the first frame at which the test hides or shows the object (-1: never).
    [Theory]
    [InlineData(-1f, -1f, false)]
    [InlineData(0.2f, 0.3f, true)]
    [InlineData(0.2f, 1.2f, true)]
    public void An_object_hides_itself_once_after_its_time_unless_it_was_hidden_first(float hideAt, float showAt, bool activeAtEnd)
    {
        using var stage = new EffectStage();
        var hint = new SceneObject("Hint");
        hint.AddComponent<DisableObject>().time = 0.5f;
        stage.Frame();
        for (var frame = 1; frame <= 150; frame++)
        {
            var t = frame / 60f;
            // The 1e-4 tolerance is far below a frame's 1/60 s, so a time matches a single frame:
            // 0.2 s is frame 12, 0.3 s is 18 and 1.2 s is 72. The value -1 matches none.
            if (MathF.Abs(t - hideAt) < 1e-4f)
            {
                hint.SetActive(false);
            }

            if (MathF.Abs(t - showAt) < 1e-4f)
            {
                hint.SetActive(true);
            }

            // The object is switched before the frame runs, so the component sees the new state
            // within that same frame.
            stage.Frame();
            // Frame 27 is 0.45 s, just short of the 0.5 s limit.
            if (hideAt < 0f && frame == 27)
            {
                Assert.True(hint.ActiveSelf, "still shown before its time");
            }
        }

        // The loop covers 2.5 s. An object hidden at 0.2 s and shown again must still be visible
        // here, so the early hide ends the countdown for good and showing does not start another.
        Assert.Equal(activeAtEnd, hint.ActiveSelf);
    }

    [Fact]
    public void Hiding_after_its_time_is_frozen_with_the_game()
    {
        using var stage = new EffectStage();
        var hint = new SceneObject("Hint");
        hint.AddComponent<DisableObject>();
        stage.Frame();
        Time.TimeScale = 0f;
        // Three frozen seconds are well beyond the default delay, which the 1.1 s of running time
        // below is enough to complete.
        stage.Host.StepSeconds(3f);
        Assert.True(hint.ActiveSelf);
        Time.TimeScale = 1f;
        stage.Host.StepSeconds(1.1f);
        Assert.False(hint.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void An_object_goes_back_to_its_set_place_when_shown_or_hidden_as_asked(bool onEnable, bool onDisable)
    {
        using var stage = new EffectStage();
        var moved = new Vector3(9f, 9f, 9f);
        var home = new Vector3(1f, -2f, 0.5f);
        var o = new SceneObject("Enemy Marker");
        o.Transform.LocalPosition = moved;
        var reset = o.AddComponent<ResetPosition>();
        (reset.xValue, reset.yValue, reset.zValue) = (home.X, home.Y, home.Z);
        reset.resetOnEnable = onEnable;
        reset.resetOnDisable = onDisable;
        // The settings are filled in after the component was added, so the first return to the set
        // place is checked once a frame has run.
        stage.Frame();
        Assert.Equal(onEnable ? home : moved, o.Transform.LocalPosition);

        // Moved away again before each switch, so that a position left over from the previous
        // check cannot pass for a reset.
        o.Transform.LocalPosition = moved;
        o.SetActive(false);
        // Read straight after hiding, with no frame between, so the move must happen during the
        // switch itself.
        Assert.Equal(onDisable ? home : moved, o.Transform.LocalPosition);

        o.Transform.LocalPosition = moved;
        o.SetActive(true);
        Assert.Equal(onEnable ? home : moved, o.Transform.LocalPosition);
    }
}
