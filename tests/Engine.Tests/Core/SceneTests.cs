/*
 * Checks scenes, the object tree and background loading. SceneTests registers a quick scene A and
 * a slow scene B, whose builder is an iterator that hands back progress between pieces of work, so
 * a load can spread over several frames. HierarchyTests covers activation, sibling order and world
 * poses without loading a scene. AsyncLoadSceneTests checks which scene owns an object made while
 * another scene is being built. Keeper holds static state that outlives a host, so the test
 * relying on it must reset it at both ends.
 */
using System.Numerics;
using Bladeholm.Engine;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Core;

public sealed class SceneTests
{
    /// <summary>Keeps the first instance; later copies remove themselves at creation.</summary>
    private sealed class Keeper : Behaviour
    {
        public static Keeper? Instance;

        /// <summary>
        /// Counts first frames over all Keeper instances, so a duplicate that got that far would
        /// show here.
        /// </summary>
        public static int FirstFrames;

        public int Value { get; set; }

        protected internal override void OnFirstFrame() => FirstFrames++;

        protected internal override void OnCreate()
        {
            // An instance that is already destroyed does not count, so a new one may take its
            // place.
            if (Instance != null && Instance != this && !Instance.Destroyed)
            {
                SceneObject.Destroy(SceneObject);
                // Leaving here keeps the duplicate from taking over Instance or being marked as
                // persistent.
                return;
            }

            Instance = this;
            SceneObject.DontDestroyOnLoad(SceneObject);
        }
    }

    /// <summary>
    /// A is built in one go, B in pieces. The caller owns the returned host and must dispose of it.
    /// </summary>
    private static HeadlessHost TwoScenes(Action<Scene>? extraA = null)
    {
        var host = new HeadlessHost();
        host.Scenes.Register("A", 0, s =>
        {
            new SceneObject("keeper").AddComponent<Keeper>();
            new SceneObject("onlyA");
            extraA?.Invoke(s);
        });
        host.Scenes.Register("B", 1, SlowBuild);
        return host;
    }

    private static IEnumerable<float> SlowBuild(Scene scene)
    {
        for (var i = 0; i < 5; i++)
        {
            new SceneObject($"b{i}");
            Thread.Sleep(6); // real work, more than one frame's budget
            // Progress runs 0.2, 0.4 and so on up to 1. Each yield is a point where the loader can
            // stop and let a frame run.
            yield return (i + 1) / 5f;
        }
    }

    [Fact]
    public void A_persistent_object_keeps_its_state_across_loads_and_a_later_duplicate_removes_itself()
    {
        // Clears what an earlier test may have left, so that A's keeper becomes the first.
        Keeper.Instance = null;
        using var host = TwoScenes();
        host.LoadScene("A");
        host.Step();
        var first = Keeper.Instance!;
        first.Value = 42;

        host.LoadScene("B");
        host.Step();
        Assert.Null(SceneObject.Find("onlyA"));
        Assert.Same(first, Keeper.Instance);

        // Reset after the first keeper has had its first frame, so any count from here on belongs
        // to the duplicate.
        Keeper.FirstFrames = 0;
        host.LoadScene("A"); // builds a second keeper
        host.Step();
        Assert.Equal(0, Keeper.FirstFrames); // the duplicate went without a first frame
        Assert.Same(first, Keeper.Instance);
        Assert.Equal(42, Keeper.Instance!.Value);
        Assert.Single(host.Runtime.FindObjectsOfType<Keeper>());
        Keeper.Instance = null;
    }

    [Fact]
    public void Asynchronous_load_reports_rising_progress_then_done_and_swaps_scenes()
    {
        using var host = TwoScenes();
        host.LoadScene("A");
        host.Step();
        var op = host.Scenes.LoadSceneAsync("B");
        var seen = new List<float>();
        // The limit of 100 frames turns a load that never ends into a failed assertion instead of
        // a hang.
        for (var i = 0; i < 100 && !op.IsDone; i++)
        {
            // Read before the step, so the list holds only values from while the load was running;
            // the final 1 is checked apart.
            seen.Add(op.Progress);
            Assert.Equal("A", host.Scenes.ActiveScene.Name);
            host.Step();
        }

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", host.Scenes.ActiveScene.Name);
        Assert.True(seen.Distinct().Count() >= 3, string.Join(",", seen));
        // Equal to its own sorted copy means that progress never went back. The distinct count
        // above rules out a value that merely stood still.
        Assert.Equal(seen.OrderBy(x => x), seen);
        // While loading, progress stays at 0.9 or below even though the builder itself yields up
        // to 1. Only a finished load reports 1.
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        Assert.NotNull(SceneObject.Find("b4"));
        Assert.Null(SceneObject.Find("onlyA"));
    }

    [Fact]
    public void Objects_of_a_scene_still_loading_do_not_run_until_it_is_in()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Scenes.Register("Slow", 3, Slow);
        var op = host.Scenes.LoadSceneAsync("Slow");
        // The builder has made its object by now but still has work left, so an empty journal
        // shows that the object is being held back.
        host.Step(2);
        Assert.False(op.IsDone);
        Assert.Empty(journal);
        host.StepUntil(() => op.IsDone, 5f);
        // One more step after the swap gives the new object its first frame.
        host.Step();
        Assert.Equal(["r:create", "r:enabled", "r:first", "r:frame"], journal.Where(e => !e.EndsWith(":physics", StringComparison.Ordinal)));

        IEnumerable<float> Slow(Scene s)
        {
            var r = new SceneObject("r").AddComponent<HookRecorder>();
            r.Label = "r";
            r.Journal = journal;
            for (var i = 0; i < 4; i++)
            {
                Thread.Sleep(6);
                yield return i / 4f;
            }
        }
    }

    [Fact]
    public void Reload_by_build_index_builds_the_scene_anew()
    {
        using var host = TwoScenes();
        host.LoadScene("A");
        var before = SceneObject.Find("onlyA");
        // This call only asks for the load; the step after it brings the new scene in.
        host.Scenes.LoadScene(host.Scenes.ActiveScene.BuildIndex);
        host.Step();
        var after = SceneObject.Find("onlyA");
        Assert.NotNull(after);
        Assert.NotSame(before, after);
        // The old object was kept in a variable, so it can be checked after Find has stopped
        // returning it.
        Assert.True(before!.IsDestroyed);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_the_current_one_stays()
    {
        using var host = TwoScenes();
        host.LoadScene("A");
        host.Scenes.LoadScene("Nope");
        host.Step();
        Assert.Equal("A", host.Scenes.ActiveScene.Name);
        // The scene's name must be in the error, so that a mistyped name can be traced from the
        // log.
        Assert.True(Engine.Log.Contains("Nope", LogLevel.Error));
    }
}

public sealed class HierarchyTests
{
    [Fact]
    public void Find_sees_only_active_objects_and_active_in_hierarchy_follows_parents()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        // Found while active, so the null further down can only come from switching mid off.
        Assert.Same(leaf, SceneObject.Find("leaf"));
        mid.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        Assert.Null(SceneObject.Find("leaf"));
        mid.SetActive(true);
        // The path starts below root, so root's own name is not part of it.
        Assert.Same(leaf, root.Transform.Find("mid/leaf")!.SceneObject);
    }

    [Fact]
    public void Children_keep_order_and_can_move_between_indices()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("p");
        var names = new[] { "a", "b", "c", "d" };
        foreach (var n in names)
        {
            new SceneObject(n, p.Transform);
        }

        // The order goes from a b c d to d a b c, then a moves to the end: d b c a.
        p.Transform.Find("d")!.SetSiblingIndex(0);
        p.Transform.Find("a")!.SetAsLastSibling();
        Assert.Equal(["d", "b", "c", "a"], p.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(2, p.Transform.Find("c")!.SiblingIndex);
    }

    [Fact]
    public void World_pose_composes_through_parents_and_survives_reparenting()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        // The child's world position follows from these: local (0, 0, 1) is scaled to (0, 0, 2),
        // turned to (2, 0, 0) and moved to (12, 0, 0).
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Turning 90 degrees about up takes local forward to world right.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);

        var world = child.Transform.Position;
        // Removing the parent must rewrite the child's local values so that it neither moves nor
        // turns in the world.
        child.Transform.SetParent(null);
        AssertNear(world, child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(80f, 0f, 0f)]
    public void Euler_degrees_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        // The rotations are compared, not the angles, because different sets of Euler angles can
        // describe the same rotation.
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        Assert.True(MathUtil.Angle(q, back) < 0.05f, $"{MathUtil.ToEulerDegrees(q)}");
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_translate_moves_along_own_axes()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        // Differs from the position only in z, so forward must be world z. The second target
        // differs only in x, on the negative side.
        o.Transform.LookAt(new Vector3(1, 2, 10));
        AssertNear(Vector3.UnitZ, o.Transform.Forward);
        o.Transform.LookAt(new Vector3(-5, 2, 3));
        AssertNear(-Vector3.UnitX, o.Transform.Forward);
        AssertNear(Vector3.UnitY, o.Transform.Up);
        // Two units along its own forward, which is now world -x, take it from x = 1 to x = -1.
        o.Transform.Translate(new Vector3(0, 0, 2));
        AssertNear(new Vector3(-1, 2, 3), o.Transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}

public sealed class AsyncLoadSceneTests
{
    private sealed class Spawner : Behaviour
    {
        public SceneObject? Made;

        /// <summary>
        /// Makes an object only while Made is null, so clearing the field asks for exactly one more
        /// in the next frame.
        /// </summary>
        protected internal override void OnFrame() => Made ??= new SceneObject("spark");
    }

    [Fact]
    public void Objects_the_running_scene_makes_while_another_loads_belong_to_the_running_scene()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("Next", 1, Slow);
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        host.Step();
        var op = host.Scenes.LoadSceneAsync("Next");
        host.Step(3); // the build is under way over these frames
        Assert.False(op.IsDone);
        // The spark from the first step was made before the load began and proves nothing, so a
        // new one is asked for in the middle of the load.
        spawner.Made = null;
        host.Step();
        Assert.NotNull(spawner.Made);
        // The builder's own objects go to the scene being loaded. That target must not leak into
        // hooks that run between its pieces.
        Assert.Same(host.Scenes.ActiveScene, spawner.Made!.Scene);

        static IEnumerable<float> Slow(Scene s)
        {
            // Twenty pieces of at least 6 ms keep the load going well past the few frames the test
            // steps through.
            for (var i = 0; i < 20; i++)
            {
                new SceneObject($"n{i}");
                Thread.Sleep(6);
                yield return i / 20f;
            }
        }
    }
}
