/*
 * Checks the runtime itself: the order in which its systems run, the limits on frame time, and
 * which runtime counts as the current one. Creating, stepping or entering a runtime makes it
 * current on that thread, and static entry points such as Time, AdNetwork.System and
 * PhysicsWorld.Current then answer from it. Systems are not made on request; a host adds them. The
 * tests use HeadlessHost where the engine's systems are wanted and a bare EngineRuntime where they
 * must be absent.
 */
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.UI;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Core;

public sealed class RuntimeTests
{
    /// <summary>
    /// Writes its name at the start of a frame, so the journal shows the order in which the systems
    /// ran.
    /// </summary>
    private sealed class Probe(string name, SystemSlot slot, List<string> journal) : EngineSystem
    {
        public override SystemSlot Slot => slot;

        public override void BeginFrame() => journal.Add(name);
    }

    [Fact]
    public void Systems_run_by_slot_and_those_of_one_slot_in_the_order_they_were_added()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Enough of one slot that a sort which does not keep equal items in place would show it.
        var adds = new List<(string Name, SystemSlot Slot)> { ("last", SystemSlot.Last), ("ui 1", SystemSlot.Ui) };
        // The First and second Ui probes go in after the fourth Default one, so the order of
        // adding differs from the order of slots.
        for (var i = 1; i <= 12; i++)
        {
            adds.Add(($"default {i}", SystemSlot.Default));
            if (i == 4)
            {
                adds.Add(("first", SystemSlot.First));
                adds.Add(("ui 2", SystemSlot.Ui));
            }
        }

        foreach (var (name, slot) in adds)
        {
            host.Runtime.AddSystem(new Probe(name, slot, journal));
        }

        host.Step();
        // Sorted by slot, yet "ui 1" stays before "ui 2" and the twelve default probes keep their
        // order of adding.
        Assert.Equal(["first", "ui 1", "ui 2", .. Enumerable.Range(1, 12).Select(i => $"default {i}"), "last"], journal);

        // The engine's own systems sit in the table's order among them.
        var slots = host.Runtime.Systems.Select(s => s.Slot).ToList();
        Assert.Equal(slots.Order(), slots);
        var ui = host.Runtime.Systems.ToList().FindIndex(s => s is UiSystem);
        // The item just before the UI in the list is checked, so a system slotted between the two
        // would fail here.
        Assert.True(host.Runtime.Systems[ui - 1] is AdNetworkSystem, "the ad network runs just before the UI");
    }

    [Theory]
    [InlineData(1f / 60f, 1f / 60f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(2f, TimeState.MaxFrameSeconds)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, TimeState.MaxFrameSeconds)]
    public void A_frame_passes_on_its_time_clamped_whichever_host_runs_it(float given, float seen)
    {
        Assert.Equal(seen, TimeState.ClampFrameSeconds(given));

        // Headless host and a bare runtime (as the desktop loop drives it) see the same.
        using var host = new HeadlessHost { FrameTime = 1f };
        host.FrameTime = given;
        // Step is tried only with a positive time. This leaves out -1 and also NaN, for which the
        // comparison is false, but lets infinity through. RunFrame below takes them all.
        if (given > 0f)
        {
            host.Step();
            Assert.Equal(seen, Time.UnscaledDeltaTime);
        }

        host.Runtime.RunFrame(given);
        Assert.Equal(seen, Time.UnscaledDeltaTime);
        // A single NaN added to the running total would stay there for good, so the total is
        // checked as well as the frame's own time.
        Assert.False(float.IsNaN((float)host.Runtime.Time.RealTimeExact));
    }

    [Fact]
    public void Asking_for_a_system_never_makes_one_the_host_adds_them()
    {
        // A bare runtime has no systems yet, so the optional lookups give null and the required
        // one throws.
        using var runtime = new EngineRuntime();
        Assert.Null(PhysicsWorld.Current);
        Assert.Null(RenderWorld.Current);
        var e = Assert.Throws<InvalidOperationException>(() => AdNetwork.System);
        Assert.Contains("host", e.Message, StringComparison.Ordinal);
        Assert.Null(runtime.GetSystem<AdNetworkSystem>());

        Hosting.EngineSystems.AddTo(runtime);
        Assert.Same(runtime.GetSystem<AdNetworkSystem>(), AdNetwork.System);
        Assert.Same(runtime.GetSystem<PhysicsWorld>(), PhysicsWorld.Current);
    }

    [Fact]
    public void The_current_runtime_is_the_one_last_made_or_entered_and_none_once_it_is_gone()
    {
        // No using here, because the order of disposal is part of the test.
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        Assert.Same(b.Runtime, EngineRuntime.Current);
        a.Step();
        Assert.Same(a.Runtime, EngineRuntime.Current);

        var made = new SceneObject("made after a stepped");
        Assert.Same(a.Runtime, made.Runtime);

        a.Dispose();
        // b is still alive, but disposing the current runtime does not fall back to it.
        Assert.Null(EngineRuntime.Current);
        b.Dispose();
        Assert.Throws<ObjectDisposedException>(() => b.Runtime.Enter());
    }

    [Fact]
    public async Task Runtimes_on_two_threads_at_once_each_see_their_own()
    {
        // Used twice: first so that both hosts exist before either one steps, then so that both
        // have stepped before either looks at its state. Without it the threads might simply run
        // one after the other.
        using var gate = new Barrier(2);
        EngineRuntime? Run()
        {
            using var host = new HeadlessHost();
            gate.SignalAndWait();
            host.Step(3);
            gate.SignalAndWait();
            // Gives null when this thread sees the other's runtime or a frame count other than its
            // own 3, which the caller turns into a failed assertion.
            return ReferenceEquals(EngineRuntime.Current, host.Runtime) && Time.FrameCount == 3 ? host.Runtime : null;
        }

        var both = await Task.WhenAll(Task.Run(Run), Task.Run(Run));
        Assert.All(both, Assert.NotNull);
        Assert.NotSame(both[0], both[1]);
    }
}
