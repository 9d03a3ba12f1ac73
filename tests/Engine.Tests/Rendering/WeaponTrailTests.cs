/*
 * Swings a blade of length 1 under a HeadlessHost and checks how its trail gains, ages, fades and
 * drops segments. MakeBlade sets up the hilt, the tip and both components and runs one frame; the
 * tests then change Speed, Emit or the fade and step on.
 */
using System.Numerics;
using Bladeholm.Engine.Rendering;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Rendering;

public sealed class WeaponTrailTests
{
    private sealed class Swing : Behaviour
    {
        public float Speed = 6f;

        /// <summary>
        /// A speed of 6 gives 360 degrees per second, or 7.2 degrees in a 0.02 s frame.
        /// </summary>
        protected internal override void OnFrame() => Transform.Rotate(new Vector3(0, Speed * 60f * Time.DeltaTime, 0));
    }

    private static (WeaponTrail Trail, Swing Swing) MakeBlade(HeadlessHost host)
    {
        var hilt = new SceneObject("hilt");
        var tip = new SceneObject("tip", hilt.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 0, 1);
        var swing = hilt.AddComponent<Swing>();
        var trail = hilt.AddComponent<WeaponTrail>();
        trail.Tip = tip.Transform;
        trail.Lifetime = 0.3f;
        trail.Subdivisions = 0;
        host.Step();
        return (trail, swing);
    }

    [Fact]
    public void A_moving_blade_leaves_segments_that_fade_with_age_and_expire()
    {
        using var host = new HeadlessHost(0.02f);
        var (trail, swing) = MakeBlade(host);
        host.StepSeconds(0.2f);

        // The frame in MakeBlade and these ten make about 11 segments, and none has reached the
        // 0.3 s lifetime.
        Assert.InRange(trail.SegmentCount, 9, 12);
        var newest = trail.GetSegment(0);
        var oldest = trail.GetSegment(trail.SegmentCount - 1);
        Assert.True(Vector3.Distance(newest.Tip, swing.Transform.TransformPoint(new Vector3(0, 0, 1))) < 1e-4f);
        Assert.True(oldest.Age > newest.Age);
        Assert.True(trail.GetColor(oldest).A < trail.GetColor(newest).A);

        // Holding still: segments age out and the ribbon shrinks to the one at the blade.
        swing.Speed = 0f;
        host.StepSeconds(0.4f);
        Assert.Equal(1, trail.SegmentCount);
    }

    [Fact]
    public void Emit_off_stops_new_segments_at_once()
    {
        using var host = new HeadlessHost(0.02f);
        var (trail, _) = MakeBlade(host);
        host.StepSeconds(0.1f);
        var count = trail.SegmentCount;
        var newest = trail.GetSegment(0);

        trail.Emit = false;
        // The blade keeps turning here, so an unchanged newest tip shows that nothing was
        // recorded. Fade stays at 1 because switching Emit off lets segments age out instead of
        // fading the whole trail.
        host.Step(3);
        Assert.True(trail.SegmentCount <= count);
        Assert.Equal(newest.Tip, trail.GetSegment(0).Tip);
        Assert.Equal(1f, trail.Fade);
        host.StepSeconds(0.35f);
        Assert.Equal(0, trail.SegmentCount);

        trail.Emit = true;
        host.StepSeconds(0.1f);
        Assert.True(trail.SegmentCount > 3);
    }

    [Fact]
    public void Stop_smoothly_fades_out_then_switches_off_and_emit_cancels_it()
    {
        using var host = new HeadlessHost(0.02f);
        var (trail, _) = MakeBlade(host);
        host.StepSeconds(0.1f);

        trail.StopSmoothly(0.5f);
        // 0.26 s of a 0.5 s fade leaves about 0.48. Emit stays true until the fade is over.
        host.StepSeconds(0.26f);
        Assert.True(trail.IsFading);
        Assert.True(trail.Emit);
        Assert.InRange(trail.Fade, 0.4f, 0.55f);
        Assert.True(trail.GetColor(trail.GetSegment(0)).A < trail.StartColor.A * 0.6f);

        // Emit is already true, so the assignment itself has to cancel the fade, even though the
        // value does not change.
        trail.Emit = true;
        Assert.False(trail.IsFading);
        Assert.Equal(1f, trail.Fade);

        trail.StopSmoothly(0.2f);
        // The 0.2 s fade has run out, but the latest segments are younger than their 0.3 s
        // lifetime. The count of 0 therefore needs the end of the fade to clear them.
        host.StepSeconds(0.24f);
        Assert.False(trail.Emit);
        Assert.Equal(0, trail.SegmentCount);
        // The blade is still turning, so this confirms that the trail stays off.
        host.StepSeconds(0.1f);
        Assert.Equal(0, trail.SegmentCount);
    }
}
