/*
 * Runs sequences and delayed calls on a behaviour inside a headless host and checks when they
 * resume, stop or fail. Each test builds its own host, gets a Runner from Make, starts work on it,
 * then moves time on with Step or StepSeconds and reads what the Runner recorded in Log or Calls.
 * Waiting work advances only inside those stepping calls, so the order of steps, state changes and
 * assertions in a test is the timeline it describes.
 */
using System.Collections;
using Bladeholm.Engine;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Core;

public sealed class SequenceTests
{
    private sealed class Runner : Behaviour
    {
        public List<string> Log { get; } = new();

        public int Calls { get; private set; }

        /// <summary>
        /// An iterator, so its body runs only as the sequence is advanced. A log with the start
        /// entry but no end entry means the wait never finished or the sequence was dropped.
        /// </summary>
        public IEnumerator Steps(Wait wait, string label)
        {
            Log.Add($"{label}:start");
            yield return wait;
            Log.Add($"{label}:end");
        }

        public IEnumerator Nested()
        {
            Log.Add("outer");
            // Yielding another iterator instead of a Wait holds the outer one until the inner one
            // has finished, so "after-inner" can only follow "inner:end".
            yield return Steps(Wait.Seconds(0.5f), "inner");
            Log.Add("after-inner");
        }

        public void Later() => Calls++;
    }

    private static Runner Make(HeadlessHost host)
    {
        var r = new SceneObject("runner").AddComponent<Runner>();
        host.Step();
        return r;
    }

    [Theory]
    [InlineData("scaled", 1.0f, 1.0f, true)]
    [InlineData("scaled", 0.0f, 1.0f, false)]
    [InlineData("real", 0.0f, 1.0f, true)]
    [InlineData("real", 1.0f, 0.5f, false)]
    public void Waits_follow_their_clock(string clock, float timeScale, float waitedSeconds, bool done)
    {
        using var host = new HeadlessHost(0.01f);
        var r = Make(host);
        Time.TimeScale = timeScale;
        var wait = clock == "scaled" ? Wait.Seconds(1f) : Wait.RealSeconds(1f);
        r.StartSequence(r.Steps(wait, "w"));
        // The extra 0.02 s is two frames of 0.01 s, so a wait of exactly 1 s does not hang on
        // rounding. The last row gets 0.52 s in all, still well short.
        host.StepSeconds(waitedSeconds + 0.02f);
        Assert.Equal(done, r.Log.Contains("w:end"));
    }

    [Fact]
    public void Delayed_calls_freeze_at_time_scale_zero_and_resume_after()
    {
        using var host = new HeadlessHost(0.01f);
        var r = Make(host);
        r.Invoke(nameof(Runner.Later), 0.5f);
        host.StepSeconds(0.3f);
        Time.TimeScale = 0f;
        // 0.3 s of the 0.5 s delay is used up before the freeze, and 5 s at scale zero adds
        // nothing. The later 0.25 s brings the total to 0.55 s, just past due.
        host.StepSeconds(5f);
        Assert.Equal(0, r.Calls);
        Assert.True(r.IsInvoking(nameof(Runner.Later)));
        Time.TimeScale = 1f;
        host.StepSeconds(0.25f);
        Assert.Equal(1, r.Calls);
        Assert.False(r.IsInvoking(nameof(Runner.Later)));
    }

    [Fact]
    public void Delayed_call_of_a_missing_operation_logs_and_does_nothing()
    {
        using var host = new HeadlessHost();
        var r = Make(host);
        r.Invoke("NoSuchThing", 0.1f);
        host.StepSeconds(0.5f);
        Assert.True(Engine.Log.Contains("NoSuchThing"));
    }

    [Fact]
    public void A_sequence_is_dropped_on_deactivation_and_not_resumed_on_activation()
    {
        using var host = new HeadlessHost(0.01f);
        var r = Make(host);
        var seq = r.StartSequence(r.Steps(Wait.Seconds(0.2f), "s"));
        host.StepSeconds(0.1f);
        r.SceneObject.SetActive(false);
        // Checked with no step in between: deactivation ends the sequence at once. The 1 s stepped
        // after reactivation would easily cover the 0.1 s left of the wait, had it been kept.
        Assert.False(seq.IsRunning);
        r.SceneObject.SetActive(true);
        host.StepSeconds(1f);
        Assert.Equal(["s:start"], r.Log);
    }

    [Fact]
    public void A_sequence_stops_when_its_object_is_destroyed_but_not_when_the_behaviour_is_disabled()
    {
        using var host = new HeadlessHost(0.01f);
        var r = Make(host);
        r.StartSequence(r.Steps(Wait.Seconds(0.2f), "a"));
        r.Enabled = false;
        host.StepSeconds(0.3f);
        Assert.Contains("a:end", r.Log);

        r.StartSequence(r.Steps(Wait.Seconds(0.2f), "b"));
        // Destroyed before any frame runs, so "b" has logged its start but its wait has not ended.
        SceneObject.Destroy(r.SceneObject);
        host.StepSeconds(0.3f);
        Assert.DoesNotContain("b:end", r.Log);
    }

    [Fact]
    public void Nested_sequences_run_in_order_and_the_first_step_runs_at_once()
    {
        using var host = new HeadlessHost(0.01f);
        var r = Make(host);
        r.StartSequence(r.Nested());
        // Read before any step: StartSequence itself runs the outer body, enters the nested one
        // and stops at its first wait.
        Assert.Equal(["outer", "inner:start"], r.Log);
        host.StepSeconds(0.6f);
        Assert.Equal(["outer", "inner:start", "inner:end", "after-inner"], r.Log);
    }

    [Fact]
    public void End_of_frame_until_and_task_waits_resume_when_due()
    {
        using var host = new HeadlessHost();
        var r = Make(host);
        var flag = false;
        var tcs = new TaskCompletionSource();
        r.StartSequence(r.Steps(Wait.EndOfFrame, "eof"));
        r.StartSequence(r.Steps(Wait.Until(() => flag), "until"));
        r.StartSequence(r.Steps(Wait.ForTask(tcs.Task), "task"));
        host.Step();
        Assert.Contains("eof:end", r.Log);
        Assert.DoesNotContain("until:end", r.Log);
        // The lambda captures the variable, so the waiting sequence sees this change at its next
        // check, in the following step.
        flag = true;
        host.Step();
        Assert.Contains("until:end", r.Log);
        Assert.DoesNotContain("task:end", r.Log);
        tcs.SetResult();
        host.Step();
        Assert.Contains("task:end", r.Log);
    }

    [Fact]
    public void A_failing_sequence_logs_and_stops_without_breaking_the_frame()
    {
        using var host = new HeadlessHost();
        var r = Make(host);
        r.StartSequence(Boom());
        host.Step(3);
        Assert.True(Engine.Log.Contains("boom", LogLevel.Error));

        static IEnumerator Boom()
        {
            // Pauses once so that the throw happens inside host.Step and not inside StartSequence.
            // If the exception escaped the step, the test would fail before its assertion.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }
}
