/*
 * Tests two effects that depend on when things happen: the blinking glow on a renderer's material
 * and the health bar that turns to a camera. The blink tests step the host to chosen moments and
 * read the emission keyword from the renderer's own material, comparing it with the on and off
 * delays set by Blinker. The bar tests add, remove and deactivate cameras between frames, then
 * check which camera the bar and its canvas hold and which way the bar faces. Both effects only
 * move on as the host is stepped.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Effects;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Game.Tests.Effects;

public sealed class GlowTests
{
    /// <summary>
    /// Picks the renderer type and, with it, the blink component: EmissionM for Mesh, EmissionSM
    /// for Skinned.
    /// </summary>
    public enum Kind
    {
        Mesh,
        Skinned,
    }

    // On 0.5 s, off 0.2 s: a swap of the two delays shows up at once.
    [Theory]
    [InlineData(Kind.Mesh, true)]
    [InlineData(Kind.Skinned, false)]
    public void Blink_keeps_its_rhythm_only_on_its_own_copy_and_restarts_on_enable_only_for_plain_meshes(Kind kind, bool glowsAfterReshow)
    {
        using var host = new HeadlessHost();
        var shared = new Material("Spikes");
        var (obj, renderer) = Blinker(kind, shared, 0.5f, 0.2f);
        // This neighbour uses the same material, which is why the blink has to work on a copy.
        var neighbour = new SceneObject("Neighbour").AddComponent<MeshRenderer>();
        neighbour.SharedMaterial = shared;
        host.Step();

        bool Glows() => renderer.Material!.IsKeywordEnabled(Material.EmissionKeyword);
        // One cycle lasts 0.7 s: lit to 0.5, dark to 0.7, lit to 1.2, dark to 1.4, lit to 1.9.
        // With the delays swapped, the first sample at 0.35 s would already be dark.
        var samples = new (float At, bool On)[] { (0.35f, true), (0.6f, false), (1.0f, true), (1.3f, false), (1.75f, true) };
        var elapsed = 0f;
        foreach (var (at, on) in samples)
        {
            // The sample times count from the start, so only the difference from the previous one
            // is stepped.
            host.StepSeconds(at - elapsed);
            elapsed = at;
            Assert.True(on == Glows(), $"{kind} at {at} s: glow should be {(on ? "on" : "off")}");
        }

        Assert.False(shared.IsKeywordEnabled(Material.EmissionKeyword), "the shared material never glows");
        Assert.NotSame(shared, renderer.GetSharedMaterial(0));

        // Hidden while the glow is off, shown again.
        host.StepSeconds(0.9f);
        // About 1.75 + 0.9 = 2.65 s have passed, which lies in the dark stretch from 2.6 to 2.8 s.
        Assert.False(Glows());
        obj.SetActive(false);
        host.StepSeconds(0.5f);
        obj.SetActive(true);
        host.Step();
        Assert.Equal(glowsAfterReshow, Glows());

        // A plain mesh goes on blinking from the restart; a skinned one stays as it was, for good.
        host.StepSeconds(0.6f);
        // For the plain mesh, 0.6 s after its restart falls in the dark stretch from 0.5 to 0.7 s;
        // the skinned one is dark because it stopped while off.
        Assert.False(Glows());
        host.StepSeconds(0.2f);
        Assert.Equal(glowsAfterReshow, Glows());
    }

    [Fact]
    public void Switching_the_plain_blink_off_and_on_keeps_one_rhythm()
    {
        using var host = new HeadlessHost();
        var (obj, renderer) = Blinker(Kind.Mesh, new Material(), 0.5f, 0.3f);
        var blink = obj.GetComponent<EmissionM>()!;
        host.StepSeconds(0.2f);
        // Interrupts the first lit stretch at 0.2 s, so the restarted rhythm goes dark at 0.7 s
        // and lights up again at 1.0 s.
        blink.Enabled = false;
        blink.Enabled = true;

        // Two loops a fifth of a second apart would switch the glow back on at 0.8 s + 0.2 s.
        host.StepSeconds(0.55f);
        Assert.False(renderer.Material!.IsKeywordEnabled(Material.EmissionKeyword));
        host.StepSeconds(0.2f);
        // Now at 0.95 s, the glow must still be off. A first loop left running would have lit it
        // at 0.8 s.
        Assert.False(renderer.Material!.IsKeywordEnabled(Material.EmissionKeyword));
    }

    [Fact]
    public void Blink_holds_while_the_game_is_frozen()
    {
        using var host = new HeadlessHost();
        var (_, renderer) = Blinker(Kind.Mesh, new Material(), 0.5f, 0.3f);
        host.Step();
        Time.TimeScale = 0f;
        host.StepSeconds(3f);
        // The frozen 3 s are chosen to tell: on a 0.8 s cycle they would end 0.6 s into it, in the
        // dark stretch, if the blink ignored the time scale.
        Assert.True(renderer.Material!.IsKeywordEnabled(Material.EmissionKeyword));
        Time.TimeScale = 1f;
        host.StepSeconds(0.6f);
        Assert.False(renderer.Material!.IsKeywordEnabled(Material.EmissionKeyword));
    }

    private static (SceneObject, Renderer) Blinker(Kind kind, Material material, float on, float off)
    {
        var obj = new SceneObject("Blinker");
        Renderer renderer = kind == Kind.Mesh ? obj.AddComponent<MeshRenderer>() : obj.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMaterial = material;
        // Both components share the EmissionBlink base, so the delays are set the same way for
        // either kind.
        EmissionBlink blink = kind == Kind.Mesh ? obj.AddComponent<EmissionM>() : obj.AddComponent<EmissionSM>();
        blink.firstDelay = on;
        blink.secondDelay = off;
        return (obj, renderer);
    }
}

/// <summary>
/// Covers the order of events when a bar loses its camera: one frame to pick up the main camera,
/// the next to turn to it.
/// </summary>
public sealed class BillboardBarTests
{
    [Fact]
    public void A_bar_whose_camera_goes_off_takes_the_main_camera_and_faces_it_from_the_next_frame()
    {
        using var host = new HeadlessHost();
        var main = EffectStage.Camera("Main", new Vector3(0f, 5f, -10f), new Vector3(20f, 0f, 0f), main: true);
        var side = EffectStage.Camera("Side", new Vector3(10f, 2f, 0f), new Vector3(0f, -90f, 0f));
        var (bar, canvas) = Bar();
        bar.m_Camera = side;
        host.Step();
        EffectStage.Near(side.Transform.Forward, bar.Transform.Forward, what: "facing the side camera");
        EffectStage.Near(side.Transform.Up, bar.Transform.Up, what: "upright to the side camera");

        side.SceneObject.SetActive(false);
        host.Step();
        // The bar and its canvas must change camera together, on the same frame.
        Assert.Same(main, bar.m_Camera);
        Assert.Same(main, canvas.WorldCamera);
        // The old camera's object is inactive but its transform can still be read, so it serves as
        // the expected direction.
        EffectStage.Near(side.Transform.Forward, bar.Transform.Forward, what: "not turned on the frame it switches");

        host.Step();
        EffectStage.Near(main.Transform.Forward, bar.Transform.Forward, what: "facing the main camera");
        EffectStage.Near(main.Transform.Up, bar.Transform.Up, what: "upright to the main camera");
    }

    [Fact]
    public void With_no_camera_at_all_the_bar_keeps_looking_every_frame_until_one_comes()
    {
        using var host = new HeadlessHost();
        var (bar, canvas) = Bar();
        var before = bar.Transform.Rotation;
        // Several empty frames show that a failed search neither throws nor turns the bar.
        host.Step(3);
        Assert.Null(bar.m_Camera);
        Assert.Null(canvas.WorldCamera);
        Assert.Equal(before, bar.Transform.Rotation);

        var late = EffectStage.Camera("Late", new Vector3(0f, 0f, 5f), new Vector3(0f, 180f, 0f), main: true);
        // Two frames are needed, one to find the camera and one to face it.
        host.Step(2);
        Assert.Same(late, bar.m_Camera);
        Assert.Same(late, canvas.WorldCamera);
        EffectStage.Near(late.Transform.Forward, bar.Transform.Forward);
    }

    private static (BillboardBar, Canvas) Bar()
    {
        var o = new SceneObject("Health Bar");
        o.Transform.Position = new Vector3(1f, 2.4f, 3f);
        var canvas = o.AddComponent<Canvas>();
        // The canvas is switched to world space before the bar component joins it, so it stands in
        // the scene like a real health bar.
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        return (o.AddComponent<BillboardBar>(), canvas);
    }
}
