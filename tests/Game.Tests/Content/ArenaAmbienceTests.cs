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
    private static Camera MainCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(3f, 4f, -8f);
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0f);
        return o.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_sky_is_drawn_behind_the_main_camera_and_never_by_it(int area)
    {
        using var host = new HeadlessHost();
        var main = MainCamera();
        var arena = ArenaBuilder.Build(area, null);
        host.Step();

        var sky = arena.Root.GetComponentInChildren<SkyView>()!;
        Assert.Same(main, sky.Following);
        Assert.True(sky.SkyCamera.IsActiveAndEnabled);
        Assert.True(sky.SkyCamera.Depth < main.Depth, "the sky must be drawn first");
        Assert.Equal(CameraClear.DepthOnly, main.ClearFlags);
        Assert.Equal(0, main.CullingMask & (1 << SkyView.SkyLayer));
        Assert.True(Quaternion.Dot(main.Transform.Rotation, sky.SkyCamera.Transform.Rotation) > 0.9999f);

        // The main camera turns: the sky turns with it in the same frame.
        main.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-1.2f, 0.1f, 0f);
        host.Step();
        Assert.True(Quaternion.Dot(main.Transform.Rotation, sky.SkyCamera.Transform.Rotation) > 0.9999f);

        // Nothing else sits on the sky layer, and nothing of the sky can be touched.
        var skyLayer = arena.Root.GetComponentsInChildren<Renderer>().Where(r => r.SceneObject.Layer == SkyView.SkyLayer).ToList();
        Assert.NotEmpty(skyLayer);
        Assert.All(skyLayer, r => Assert.True(r.Transform.IsChildOf(sky.Transform)));
        // Sky, cloth and motes have no body: nothing can stand on them or be stopped by them on the way down to the fall trigger.
        Assert.Empty(sky.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(arena.Root.Transform.Find("Ambience")!.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
    }

    [Fact]
    public void Hiding_an_arena_hands_the_main_camera_its_own_sky_back()
    {
        using var host = new HeadlessHost();
        var main = MainCamera();
        var arena = ArenaBuilder.Build(3, null);
        host.Step();
        Assert.Equal(CameraClear.DepthOnly, main.ClearFlags);

        arena.Root.SetActive(false);
        host.Step();
        Assert.Equal(CameraClear.Skybox, main.ClearFlags);

        arena.Root.SetActive(true);
        host.Step();
        Assert.Equal(CameraClear.DepthOnly, main.ClearFlags);
    }

    [Fact]
    public void Of_arenas_built_side_by_side_only_the_one_nearest_the_main_camera_draws_its_sky()
    {
        using var host = new HeadlessHost();
        var near = ArenaBuilder.Build(1, null);
        var farPlace = new SceneObject("Far");
        farPlace.Transform.Position = new Vector3(400f, 0f, 0f);
        var far = ArenaBuilder.Build(3, farPlace.Transform);
        var main = MainCamera();
        host.Step();

        var nearSky = near.Root.GetComponentInChildren<SkyView>()!;
        var farSky = far.Root.GetComponentInChildren<SkyView>()!;
        Assert.Same(main, nearSky.Following);
        Assert.Null(farSky.Following);
        Assert.False(farSky.SkyCamera.Enabled);

        main.Transform.Position = new Vector3(395f, 4f, 0f);
        host.Step();
        Assert.Same(main, farSky.Following);
        Assert.Null(nearSky.Following);
        Assert.False(nearSky.SkyCamera.Enabled);
        Assert.Equal(CameraClear.DepthOnly, main.ClearFlags);

        farPlace.SetActive(false);
        near.Root.SetActive(false);
        host.Step();
        Assert.Equal(CameraClear.Skybox, main.ClearFlags);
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
        var cloth = arena.Root.GetComponentsInChildren<Sway>().Where(s => s.SceneObject.Name == name).ToList();
        Assert.NotEmpty(cloth);
        var motes = arena.Root.GetComponentsInChildren<ParticleSystem>().ToList();
        Assert.NotEmpty(motes);

        var before = cloth.Select(s => s.Transform.LocalRotation).ToList();
        for (var i = 0; i < 20; i++) host.Step();
        Assert.Contains(cloth, s => Quaternion.Dot(s.Transform.LocalRotation, before[cloth.IndexOf(s)]) < 0.99999f);

        Time.TimeScale = 0f;
        var held = cloth.Select(s => s.Transform.LocalRotation).ToList();
        var stillMotes = motes.Select(p => p.Particles.ToArray().Select(q => q.Position).ToList()).ToList();
        for (var i = 0; i < 20; i++) host.Step();
        Assert.Equal(held, cloth.Select(s => s.Transform.LocalRotation).ToList());
        for (var i = 0; i < motes.Count; i++)
        {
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
                var outward = Vector3.Normalize(MathUtil.Flat(-pivot));
                var foot = b.Transform.TransformPoint(new Vector3(0f, -1.9f, 0f));
                Assert.True(Vector3.Dot(foot - pivot, outward) > -0.01f, $"a banner at {pivot} swung into its wall");
            }
        }
    }
}
