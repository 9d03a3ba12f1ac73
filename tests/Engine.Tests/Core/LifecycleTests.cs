/*
 * Pins down when the engine calls a behaviour's hooks and how its clock drives them. Tests attach
 * HookRecorder components, step a headless host, and compare the journal or the frame count with
 * what is expected. Activation changes call their hooks at once, while creation waits for a step
 * or a scene load and destruction for the end of a frame. Many comparisons filter out physics
 * entries, because the number of physics steps depends on the frame time and not on the frame
 * count.
 */
using Bladeholm.Engine;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void Every_creation_step_of_a_scene_runs_before_any_first_frame_step()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Scenes.Register("S", 0, _ =>
        {
            foreach (var label in new[] { "a", "b", "c" })
            {
                var o = new SceneObject(label);
                var r = o.AddComponent<HookRecorder>();
                r.Label = label;
                r.Journal = journal;
            }
        });

        host.LoadScene("S");
        host.Step();

        // The last create must come before the first first-frame hook. The exact list below also
        // fixes that create and enabled run as a pair for one object before the next object's
        // turn.
        var lastCreate = journal.FindLastIndex(e => e.EndsWith(":create", StringComparison.Ordinal));
        var firstFirst = journal.FindIndex(e => e.EndsWith(":first", StringComparison.Ordinal));
        Assert.True(lastCreate < firstFirst, string.Join(", ", journal));
        Assert.Equal(
            ["a:create", "a:enabled", "b:create", "b:enabled", "c:create", "c:enabled", "a:first", "b:first", "c:first"],
            journal.Where(e => !e.EndsWith(":frame", StringComparison.Ordinal) && !e.EndsWith(":physics", StringComparison.Ordinal)));
    }

    [Fact]
    public void Hooks_run_in_contract_order_through_disable_and_destroy()
    {
        // At 0.02 s per frame exactly one physics step falls in each frame, so the journals here
        // can be compared whole, physics included.
        using var host = new HeadlessHost(0.02f);
        var journal = new List<string>();
        var o = new SceneObject("x");
        var r = o.AddComponent<HookRecorder>();
        r.Label = "x";
        r.Journal = journal;

        host.Step();
        Assert.Equal(["x:create", "x:enabled", "x:first", "x:physics", "x:frame"], journal);

        journal.Clear();
        o.SetActive(false);
        host.Step();
        o.SetActive(true);
        SceneObject.Destroy(o);
        // Both SetActive calls wrote their entries at once and the step in between added none.
        // Destroy has written nothing yet.
        Assert.Equal(["x:disabled", "x:enabled"], journal);
        host.Step();
        // The doomed object still gets a full frame before it is disabled and destroyed. There is
        // no second x:first, as that hook runs once and not at each activation.
        Assert.Equal(["x:disabled", "x:enabled", "x:physics", "x:frame", "x:disabled", "x:destroyed"], journal);

        journal.Clear();
        host.Step(5);
        Assert.Empty(journal);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Objects_created_during_a_frame_start_on_the_next()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        HookRecorder? child = null;
        var spawner = new SceneObject("spawner").AddComponent<HookRecorder>();
        spawner.Label = "spawner";
        spawner.Journal = journal;
        // The null check makes one child only, although this action runs in each of the spawner's
        // frames.
        spawner.OnFrameAction = s =>
        {
            if (child == null)
            {
                child = new SceneObject("child").AddComponent<HookRecorder>();
                child.Label = "child";
                child.Journal = journal;
            }
        };

        host.Step();
        Assert.DoesNotContain(journal, e => e.StartsWith("child", StringComparison.Ordinal));
        host.Step();
        // The child's hooks all fall in the second step, its create as well as its first frame,
        // and just one frame is counted.
        Assert.Equal(["child:create", "child:enabled", "child:first", "child:frame"], journal.Where(e => e.StartsWith("child", StringComparison.Ordinal) && !e.EndsWith(":physics", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_destroyed_object_keeps_running_until_the_frame_ends_then_never_again()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<HookRecorder>();
        var b = new SceneObject("b").AddComponent<HookRecorder>();
        // a was made first and runs first, so b is already marked for destruction when its own
        // turn comes in the same frame.
        a.OnFrameAction = _ => SceneObject.Destroy(b.SceneObject);
        host.Step();
        Assert.Equal(1, b.Frames); // destruction takes effect at the end of the frame
        Assert.True(b.SceneObject.IsDestroyed);
        host.Step(3);
        Assert.Equal(1, b.Frames);
        Assert.Null(SceneObject.Find("b"));
    }

    [Fact]
    public void Inactive_object_creates_its_behaviours_only_when_first_activated()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // The child is active itself but sits under an inactive parent. That is enough to hold
        // back even its create hook.
        var parent = new SceneObject("p", active: false);
        var r = new SceneObject("c", parent.Transform).AddComponent<HookRecorder>();
        r.Label = "c";
        r.Journal = journal;
        host.Step(2);
        Assert.Empty(journal);
        Assert.False(r.SceneObject.ActiveInHierarchy);
        Assert.True(r.SceneObject.ActiveSelf);

        // Switching on the parent alone must start the child, with the create hook that was held
        // back coming first.
        parent.SetActive(true);
        host.Step();
        Assert.Equal(["c:create", "c:enabled", "c:first", "c:frame"], journal.Where(e => !e.EndsWith(":physics", StringComparison.Ordinal)));
    }

    [Fact]
    public void Disabling_a_component_stops_its_frame_steps_but_keeps_its_object()
    {
        using var host = new HeadlessHost();
        var r = new SceneObject("a").AddComponent<HookRecorder>();
        host.Step();
        r.Enabled = false;
        host.Step(3);
        // One frame ran before the component was switched off and none in the three after it.
        // Switching it on again brings the count to 2, not to 5.
        Assert.Equal(1, r.Frames);
        Assert.True(r.SceneObject.ActiveInHierarchy);
        r.Enabled = true;
        host.Step();
        Assert.Equal(2, r.Frames);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_and_stop_at_time_scale_zero()
    {
        using var host = new HeadlessHost(0.01f);
        var counter = new SceneObject("p").AddComponent<HookRecorder>();
        host.Step(100); // one second
        var steps = counter.Journal.Count(e => e.EndsWith(":physics", StringComparison.Ordinal));
        // 100 frames of 0.01 s make 1 s, or 50 physics steps of 0.02 s. One step either way is
        // allowed for rounding in the summed time.
        Assert.InRange(steps, 49, 51);

        counter.Journal.Clear();
        // Frames go on at time scale zero, all 100 of them, while physics stands still.
        Time.TimeScale = 0f;
        host.Step(100);
        Assert.DoesNotContain(counter.Journal, e => e.EndsWith(":physics", StringComparison.Ordinal));
        Assert.Equal(100, counter.Journal.Count(e => e.EndsWith(":frame", StringComparison.Ordinal)));

        // A long hitch does not make the physics race to catch up.
        counter.Journal.Clear();
        Time.TimeScale = 1f;
        // Two seconds would hold 100 physics steps of 0.02 s; at most 10 may run.
        host.FrameTime = 2f;
        host.Step();
        Assert.InRange(counter.Journal.Count(e => e.EndsWith(":physics", StringComparison.Ordinal)), 1, 10);
    }

    [Fact]
    public void Time_reports_scaled_and_unscaled_frame_time()
    {
        using var host = new HeadlessHost(0.1f);
        // Ten frames of 0.1 s add up to 1 s of real time but only 0.5 s of game time.
        Time.TimeScale = 0.5f;
        host.Step(10);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.5f, Time.GameTime, 4);
        Assert.Equal(1f, Time.RealTime, 4);
        Assert.Equal(10, Time.FrameCount);
    }
}
