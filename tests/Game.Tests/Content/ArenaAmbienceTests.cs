/*
 * Checks the scenery ArenaBuilder adds around a fight: the sky dome, the swaying cloth and the
 * drifting motes. Each test builds an arena in a fresh HeadlessHost, steps once so that its
 * components are running, and then finds the pieces by component, material or object name. The
 * motion tests compare snapshots taken before and after a run of steps, or check a bound on every
 * step.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Content.Arenas;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Game.Tests.Content;

public sealed class ArenaAmbienceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_sky_dome_is_the_main_cameras_own_background_and_touches_nothing(int area)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var main = o.AddComponent<Camera>();
        // Taken before the arena is built, so the later comparison would show any change the
        // builder or the first step made.
        var clear = main.ClearFlags;
        var arena = ArenaBuilder.Build(area, null);
        host.Step();

        // No camera of its own and nothing changed on the main one: the dome is drawn as its background.
        Assert.Single(Camera.AllCameras);
        Assert.Equal(clear, main.ClearFlags);
        // The pattern also skips renderers that have no shared material.
        var backgrounds = arena.Root.GetComponentsInChildren<Renderer>().Where(r => r.SharedMaterial is { Background: true }).ToList();
        var dome = Assert.Single(backgrounds);
        // The dome must look the same whatever the arena's lights, fog and shadows do.
        Assert.True(dome.SharedMaterial!.Unlit);
        Assert.False(dome.SharedMaterial.Fogged);
        Assert.False(dome.CastShadows);
        Assert.False(dome.ReceiveShadows);

        // Sky, cloth and motes have no body: nothing can stand on them or be stopped by them on the way down to the fall trigger.
        Assert.Empty(dome.Transform.Parent!.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(arena.Root.Transform.Find("Ambience")!.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
    }

    [Theory]
    [InlineData(1, "Pennant")]
    [InlineData(2, "Banner")]
    [InlineData(3, "Banner")]
    public void Cloth_sways_in_game_time_and_holds_still_while_time_is_stopped(int area, string name)
    {
        using var host = new HeadlessHost();
        var arena = ArenaBuilder.Build(area, null);
        host.Step();
        // Filters by object name because other things in an arena may sway as well.
        var cloth = arena.Root.GetComponentsInChildren<Sway>().Where(s => s.SceneObject.Name == name).ToList();
        Assert.NotEmpty(cloth);
        var motes = arena.Root.GetComponentsInChildren<ParticleSystem>().ToList();
        Assert.NotEmpty(motes);

        var before = cloth.Select(s => s.Transform.LocalRotation).ToList();
        for (var i = 0; i < 20; i++) host.Step();
        // The dot product of two equal rotations is 1, and 0.99999 stands for a turn of about half
        // a degree. One piece of cloth moving that far is enough, since another may be passing its
        // starting angle again.
        Assert.Contains(cloth, s => Quaternion.Dot(s.Transform.LocalRotation, before[cloth.IndexOf(s)]) < 0.99999f);

        Time.TimeScale = 0f;
        // ToList reads the rotations now; a lazy query would run after the steps and compare the
        // cloth with itself.
        var held = cloth.Select(s => s.Transform.LocalRotation).ToList();
        var stillMotes = motes.Select(p => p.Particles.ToArray().Select(q => q.Position).ToList()).ToList();
        for (var i = 0; i < 20; i++) host.Step();
        Assert.Equal(held, cloth.Select(s => s.Transform.LocalRotation).ToList());
        for (var i = 0; i < motes.Count; i++)
        {
            // Two empty lists would be equal, so a system without particles would pass the next
            // check without proving anything.
            Assert.NotEmpty(stillMotes[i]);
            Assert.Equal(stillMotes[i], motes[i].Particles.ToArray().Select(q => q.Position).ToList());
        }
    }

    [Fact]
    public void A_banner_on_a_wall_only_ever_leans_away_from_it()
    {
        using var host = new HeadlessHost();
        var arena = ArenaBuilder.Build(2, null);
        host.Step();
        var banners = arena.Root.GetComponentsInChildren<Sway>().Where(s => s.SceneObject.Name == "Banner").ToList();
        Assert.NotEmpty(banners);
        for (var step = 0; step < 200; step++)
        {
            host.Step();
            foreach (var b in banners)
            {
                // The foot of the cloth, relative to its top, must never move towards the wall behind it.
                var pivot = b.Transform.Position;
                // Points level from the banner towards the world origin, which works because the
                // arena is built around it. A banner on the +Z side gets an outward direction of
                // (0, 0, -1).
                var outward = Vector3.Normalize(MathUtil.Flat(-pivot));
                var foot = b.Transform.TransformPoint(new Vector3(0f, -1.9f, 0f));
                // The small allowance of 0.01 covers rounding when the cloth hangs straight and
                // the offset is close to zero.
                Assert.True(Vector3.Dot(foot - pivot, outward) > -0.01f, $"a banner at {pivot} swung into its wall");
            }
        }
    }
}
