/*
 * Builds a complete demonstration scene in code: render settings, camera, sun, arena, walking
 * figures, a sword-swinging figure with sparks, and the HUD. The named entry points only choose a
 * SandboxSize and pass it to Build(SandboxSize), which does the work in order and returns nothing.
 * One Kit is created per build and handed to the arena and figure builders, so their objects share
 * its meshes and materials. Random placement uses fixed seeds, so the same size gives the same
 * layout each time.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;

namespace Bladeholm.Game.Content.Dev;

/// <summary>How much the sandbox holds: the show room, or a busy level for the benchmark.</summary>
public readonly record struct SandboxSize(int Figures, int Props, int ExtraWidgets)
{
    /// <summary>
    /// The figure count leaves out the swordsman, whom Build adds at any size: four walkers here
    /// means five figures in the scene.
    /// </summary>
    public static SandboxSize Showroom => new(4, 10, 0);

    /// <summary>A crowded level: 40 twelve-part figures, 150 props, about 200 widgets.</summary>
    public static SandboxSize Busy => new(40, 150, 180);
}

/// <summary>
/// The renderer's show room, built in code: a lit arena platform with shadows, primitive figures walking
/// and one swinging a sword with a trail, sparks bursting where it strikes, and a HUD with a button that
/// changes a text, a slider with a fill image and a gauge, and an FPS readout.
/// </summary>
public static class SandboxScene
{
    public const string Name = "sandbox";

    /// <summary>The crowded level the desktop benchmark draws.</summary>
    public const string BusyName = "sandbox-busy";

    public static void Build(Scene scene) => Build(SandboxSize.Showroom);

    public static void BuildBusy(Scene scene) => Build(SandboxSize.Busy);

    public static void Build(SandboxSize size)
    {
        var kit = new Kit();
        var settings = RenderSettings.Current;
        settings.AmbientSkyColor = new Color(0.50f, 0.56f, 0.68f);
        settings.AmbientGroundColor = new Color(0.24f, 0.21f, 0.18f);
        settings.AmbientIntensity = 0.9f;
        settings.Fog = true;
        settings.FogColor = new Color(0.55f, 0.62f, 0.72f);
        settings.FogStart = 30f;
        settings.FogEnd = 90f;
        settings.ShadowDistance = 40f;

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.ClearFlags = CameraClear.SolidColor;
        // The background has the fog's colour, so distant ground fades into it with no visible
        // horizon line.
        cam.BackgroundColor = settings.FogColor;
        camObj.Transform.Position = new Vector3(0f, 9.5f, -15.5f);
        camObj.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        camObj.AddComponent<CameraDrift>();

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.LocalEulerAngles = new Vector3(52f, -35f, 0f);
        sun.Intensity = 1.15f;
        sun.Shadows = LightShadows.Soft;

        BuildArena(kit, size.Props);
        // Separate from the generator in BuildArena, so changing the number of props does not move
        // the figures.
        var rng = new Random(7);
        for (var i = 0; i < size.Figures; i++)
        {
            // Up to four figures get a ring each, at 3.2, 4.3, 5.4 and 6.5. A larger crowd is
            // scattered between 2.5 and 8.5, still inside the arena radius of 9.
            var radius = size.Figures <= 4 ? 3.2f + (i * 1.1f) : 2.5f + (6f * (float)rng.NextDouble());
            // Walkers cycle through teams 0, 1 and 2; number 3 goes to the swordsman alone.
            var team = i % 3;
            var fig = Figure.Build(kit, $"Figure {i}", team, withTrail: false);
            var walker = fig.AddComponent<Walker>();
            walker.Radius = radius;
            // Even figures get a positive speed and odd ones a negative, with sizes from 0.35 to
            // 0.65: figure 3 gets -0.65.
            walker.Speed = (i % 2 == 0 ? 1f : -1f) * (0.35f + (0.1f * (i % 4)));
            walker.Phase = i * 2.4f;
        }

        var hero = Figure.Build(kit, "Swordsman", 3, withTrail: true);
        hero.Transform.Position = new Vector3(0f, Kit.PlatformTop, 0f);
        hero.AddComponent<Swinger>();
        Nameplate.Build(hero.Transform, "Swordsman");

        var sparks = new SceneObject("Sparks");
        // The world pose is not kept, and the offset set next is local, so the sparks' origin
        // follows the swordsman: 1.2 up and 1.3 along his z axis.
        sparks.Transform.SetParent(hero.Transform, keepWorldPose: false);
        sparks.Transform.LocalPosition = new Vector3(0f, 1.2f, 1.3f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.Looping = true;
        // The loop is as long as one swing period and its only burst comes halfway through, since
        // the steady rate is 0. Taking both times from Swinger.Period keeps the sparks in step if
        // the swing is retimed.
        ps.Duration = Swinger.Period;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(Swinger.Period * 0.5f, 48));
        ps.StartLifetime = new MinMax(0.35f, 0.8f);
        ps.StartSpeed = new MinMax(2.5f, 6f);
        ps.StartSize = new MinMax(0.05f, 0.11f);
        ps.StartColor = new ColorRange(new Color(1f, 0.85f, 0.4f), new Color(1f, 0.55f, 0.15f));
        // The end colour has alpha 0, so sparks fade out instead of vanishing when their lifetime
        // ends.
        ps.ColorOverLifetime = new ColorRange(new Color(1f, 0.9f, 0.5f, 1f), new Color(1f, 0.3f, 0.05f, 0f));
        ps.SizeOverLifetimeEnd = 0.3f;
        ps.GravityModifier = 0.9f;
        ps.Drag = 0.6f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.15f;
        // Sparks already in flight stay in world space and are not dragged along when their
        // emitter moves.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = 200;
        ps.Renderer.RenderMode = ParticleRenderMode.Stretched;
        ps.Renderer.Blend = BlendMode.Additive;

        SandboxHud.Build(size.ExtraWidgets);
    }

    private static void BuildArena(Kit kit, int props)
    {
        var ground = new SceneObject("Ground");
        // Slightly below zero, where the platform, pillars and props have their undersides, so the
        // surfaces do not coincide and flicker.
        ground.Transform.Position = new Vector3(0f, -0.02f, 0f);
        kit.Render(ground, MeshBuilder.Plane(160f, 160f, 4, 4), kit.Grass).CastShadows = false;

        // Primitives are centred on their origin: each is lifted by half its height.
        var platform = new SceneObject("Arena Platform");
        platform.Transform.Position = new Vector3(0f, Kit.PlatformTop * 0.5f, 0f);
        kit.Render(platform, MeshBuilder.Cylinder(Kit.ArenaRadius, Kit.PlatformTop, 48), kit.Stone);
        var rim = new SceneObject("Arena Rim");
        // The sand disc is 0.06 thick and centred at 0.58, so its top is at 0.61, just 0.01 above
        // the platform. Level with it, the two faces would fight for the same pixels.
        rim.Transform.Position = new Vector3(0f, Kit.PlatformTop - 0.02f, 0f);
        kit.Render(rim, MeshBuilder.Cylinder(Kit.ArenaRadius - 0.6f, 0.06f, 48), kit.Sand).CastShadows = false;

        var pillar = MeshBuilder.Cylinder(0.45f, 3.2f, 16);
        var cap = MeshBuilder.Box(1.2f, 0.3f, 1.2f);
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.Tau / 10f;
            var p = new SceneObject($"Pillar {i}");
            // Ten pillars stand 36 degrees apart at 10.2 from the centre, clear of the platform's
            // edge; 1.6 is half their height.
            p.Transform.Position = new Vector3(MathF.Cos(a) * (Kit.ArenaRadius + 1.2f), 1.6f, MathF.Sin(a) * (Kit.ArenaRadius + 1.2f));
            kit.Render(p, pillar, kit.Stone);
            var c = new SceneObject("Cap", p.Transform);
            // Half the pillar (1.6) plus half the cap (0.15), so the cap rests on top. Change this
            // with either mesh.
            c.Transform.LocalPosition = new Vector3(0f, 1.75f, 0f);
            kit.Render(c, cap, kit.DarkStone);
            var brazier = new SceneObject("Flame", p.Transform);
            // The cap's top is at 1.9 here, so a flame of radius 0.22 sinks 0.02 into it and shows
            // no gap.
            brazier.Transform.LocalPosition = new Vector3(0f, 2.1f, 0f);
            kit.Render(brazier, MeshBuilder.Sphere(0.22f, 12, 8), kit.Flame).CastShadows = false;
        }

        var crate = MeshBuilder.Box(0.9f, 0.9f, 0.9f);
        var barrel = MeshBuilder.Cylinder(0.35f, 0.9f, 14);
        // Each prop takes three draws, for angle, distance and turn. Adding a draw or changing
        // their order rearranges the props that follow.
        var rng = new Random(11);
        for (var i = 0; i < props; i++)
        {
            // Each step turns about 137.5 degrees plus a little jitter, which spreads any number
            // of props around the arena without lining them up in spokes.
            var a = (i * 2.39996f) + ((float)rng.NextDouble() * 0.3f);
            // Props start at 12, outside the pillars, and reach to 15, or to 26 when there are
            // more than 20 of them and they need the room.
            var r = Kit.ArenaRadius + 3f + ((float)rng.NextDouble() * (props > 20 ? 14f : 3f));
            var o = new SceneObject($"Prop {i}");
            o.Transform.Position = new Vector3(MathF.Cos(a) * r, 0.45f, MathF.Sin(a) * r);
            o.Transform.LocalEulerAngles = new Vector3(0f, (float)rng.NextDouble() * 360f, 0f);
            // Crates and barrels alternate; both are 0.9 high, so the one lift of 0.45 stands
            // either on the ground.
            if (i % 2 == 0)
            {
                kit.Render(o, crate, kit.Wood);
            }
            else
            {
                kit.Render(o, barrel, kit.DarkWood);
            }
        }
    }

    /// <summary>Shared meshes and materials, so the renderer uploads each once.</summary>
    internal sealed class Kit
    {
        public const float ArenaRadius = 9f;
        /// <summary>
        /// Height of the surface the swordsman stands on; the platform and the sand disc are placed
        /// from it too, so they move together.
        /// </summary>
        public const float PlatformTop = 0.6f;

        public readonly Material Stone = new(new Color(0.58f, 0.55f, 0.50f), "Stone");
        public readonly Material DarkStone = new(new Color(0.36f, 0.34f, 0.32f), "Dark stone");
        public readonly Material Sand = new(new Color(0.60f, 0.52f, 0.38f), "Sand");
        public readonly Material Grass = new(new Color(0.30f, 0.40f, 0.24f), "Grass");
        public readonly Material Wood = new(new Color(0.55f, 0.38f, 0.22f), "Wood");
        public readonly Material DarkWood = new(new Color(0.38f, 0.25f, 0.15f), "Dark wood");
        public readonly Material Steel = new(new Color(0.80f, 0.82f, 0.86f), "Steel") { Smoothness = 0.8f };
        public readonly Material Skin = new(new Color(0.87f, 0.70f, 0.56f), "Skin");
        /// <summary>
        /// Set in the constructor because its emission keyword has to be switched on by a call once
        /// the material exists.
        /// </summary>
        public readonly Material Flame;
        public readonly Material[] Teams =
        [
            new(new Color(0.70f, 0.18f, 0.16f), "Red"),
            new(new Color(0.18f, 0.34f, 0.70f), "Blue"),
            new(new Color(0.22f, 0.52f, 0.26f), "Green"),
            new(new Color(0.85f, 0.68f, 0.20f), "Gold"),
        ];

        public readonly Mesh Torso = MeshBuilder.Box(0.62f, 0.72f, 0.34f);
        public readonly Mesh Hips = MeshBuilder.Box(0.56f, 0.22f, 0.32f);
        public readonly Mesh Head = MeshBuilder.Sphere(0.2f, 16, 12);
        public readonly Mesh Helmet = MeshBuilder.Cylinder(0.22f, 0.16f, 16);
        public readonly Mesh Limb = MeshBuilder.Capsule(0.1f, 0.7f, 10, 4);
        public readonly Mesh Leg = MeshBuilder.Capsule(0.12f, 0.8f, 10, 4);
        public readonly Mesh Blade = MeshBuilder.Box(0.06f, 1.1f, 0.02f);
        public readonly Mesh Guard = MeshBuilder.Box(0.28f, 0.05f, 0.06f);
        public readonly Mesh Shield = MeshBuilder.Cylinder(0.34f, 0.06f, 20);

        public Kit()
        {
            Flame = new Material(new Color(1f, 0.6f, 0.2f), "Flame") { EmissionColor = new Color(1.6f, 0.8f, 0.25f) };
            Flame.EnableKeyword(Material.EmissionKeyword);
        }

        /// <summary>
        /// Adds a new renderer to the object on each call, so call it once per object. The renderer
        /// is returned so that callers can turn off its shadows. The material is shared, not owned:
        /// changing it changes every object that uses it.
        /// </summary>
        public MeshRenderer Render(SceneObject o, Mesh mesh, Material material)
        {
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
            return r;
        }
    }
}
