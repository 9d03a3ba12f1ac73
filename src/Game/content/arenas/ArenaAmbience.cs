using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Content.Arenas;

/// <summary>
/// Swings an object to and fro about an axis of its parent's space, from the pose it was given: cloth in
/// a light wind. Runs on scaled time, so a paused game holds it still.
/// </summary>
public sealed class Sway : Behaviour
{
    private Quaternion _rest = Quaternion.Identity;
    private float _time;

    /// <summary>Axis to swing about, in the parent's space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    /// <summary>Widest swing either side of <see cref="Bias"/>, degrees.</summary>
    public float Amplitude { get; set; } = 4f;

    /// <summary>Angle the swing centres on, degrees (a banner on a wall leans away from it).</summary>
    public float Bias { get; set; }

    /// <summary>Swings per second.</summary>
    public float Frequency { get; set; } = 0.35f;

    /// <summary>Start of the swing, 0..1 of a period, so neighbours do not move in step.</summary>
    public float Phase { get; set; }

    /// <summary>The angle now, degrees.</summary>
    public float Angle { get; private set; }

    protected override void OnCreate() => _rest = Transform.LocalRotation;

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        _time += dt;
        var w = MathF.Tau * Frequency;
        var turn = (Phase * MathF.Tau) + (_time * w);
        // Two waves out of step read as gusts rather than a pendulum.
        Angle = Bias + (Amplitude * ((0.75f * MathF.Sin(turn)) + (0.25f * MathF.Sin((turn * 2.3f) + 1.1f))));
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Axis), Angle * MathUtil.Deg2Rad) * _rest;
    }
}

/// <summary>The moving parts of an arena: swaying cloth, drifting dust and rising embers.</summary>
internal static class ArenaAmbience
{
    private static readonly Mesh Cube = MeshBuilder.Cube(1f);

    /// <summary>The parent of everything that moves, so it can be found (and left out of the batch) in one place.</summary>
    public static SceneObject Group(ArenaKit kit) =>
        kit.Root.Transform.Find("Ambience")?.SceneObject ?? new SceneObject("Ambience", kit.Root.Transform);

    /// <summary>A hanging banner whose cloth swings away from the wall about its top rod.</summary>
    public static void Banner(ArenaKit kit, Material cloth, Material accent, Vector3 top, Vector3 outward, float width, float length, int seed)
    {
        var onX = MathF.Abs(outward.X) > 0.5f;
        var flat = onX ? new Vector3(0.05f, length, width) : new Vector3(width, length, 0.05f);
        var pivot = new SceneObject("Banner", Group(kit).Transform);
        pivot.Transform.LocalPosition = top + (outward * 0.06f);
        Piece(pivot, cloth, new Vector3(0f, -length * 0.5f, 0f), flat);
        var band = flat with { Y = length * 0.12f };
        Piece(pivot, accent, (outward * 0.02f) + new Vector3(0f, -length * 0.32f, 0f), band + (Vector3.Abs(outward) * 0.01f));

        // The rod along the wall; a positive turn about it lifts the cloth's foot off the wall.
        var sway = pivot.AddComponent<Sway>();
        sway.Axis = SignToward(onX ? Vector3.UnitZ : Vector3.UnitX, outward, length);
        sway.Amplitude = 3f;
        sway.Bias = 4f;
        sway.Frequency = 0.28f + (0.1f * ArenaKit.Hash(seed, 11));
        sway.Phase = ArenaKit.Hash(seed, 12);
        kit.Visual(accent, Cube, top + (outward * 0.06f), Quaternion.Identity, onX ? new Vector3(0.08f, 0.08f, width + 0.3f) : new Vector3(width + 0.3f, 0.08f, 0.08f));
    }

    /// <summary>A flag on a pole that flaps round it.</summary>
    public static void Pennant(ArenaKit kit, Material wood, Material cloth, Vector3 foot, float height, Mesh post, int seed)
    {
        kit.Visual(wood, post, foot + new Vector3(0f, height * 0.5f, 0f), Quaternion.Identity, new Vector3(0.8f, height, 0.8f));
        var pivot = new SceneObject("Pennant", Group(kit).Transform);
        pivot.Transform.LocalPosition = foot + new Vector3(0f, height - 0.35f, 0f);
        Piece(pivot, cloth, new Vector3(0.55f, 0f, 0f), new Vector3(1f, 0.6f, 0.04f));
        var sway = pivot.AddComponent<Sway>();
        sway.Axis = Vector3.UnitY;
        sway.Amplitude = 18f;
        sway.Frequency = 0.45f + (0.15f * ArenaKit.Hash(seed, 21));
        sway.Phase = ArenaKit.Hash(seed, 22);
    }

    /// <summary>Pale motes drifting in the sunlit air over the deck.</summary>
    public static ParticleSystem Dust(ArenaKit kit, float half, Color tint)
    {
        var ps = Emitter(kit, "Dust", new Vector3(0f, ArenaBuilder.DeckHeight + 1.6f, 0f), ParticleShape.Sphere);
        // A flat cloud over the whole deck: the sphere is squashed by the emitter's scale.
        ps.Transform.LocalScale = new Vector3(1f, 0.12f, 1f);
        ps.ShapeRadius = half + 2f;
        ps.StartSpeed = new MinMax(0.04f, 0.18f);
        ps.StartLifetime = new MinMax(6f, 10f);
        ps.StartSize = new MinMax(0.035f, 0.07f);
        ps.StartColor = tint;
        ps.ColorOverLifetime = new ColorRange(Color.White, new Color(1f, 1f, 1f, 0f));
        ps.RateOverTime = 9f;
        ps.MaxParticles = 120;
        ps.Renderer.Blend = BlendMode.Additive;
        Prewarm(ps, 10f);
        return ps;
    }

    /// <summary>Sparks lifting off the hot stone and the lava, fading as they climb.</summary>
    public static ParticleSystem Embers(ArenaKit kit, string name, Vector3 at, Vector3 box, MinMax speed, MinMax life, float rate)
    {
        var ps = Emitter(kit, name, at, ParticleShape.Box);
        // The box emits along its +Z; turned so that is up.
        ps.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 0.5f);
        ps.ShapeBox = new Vector3(box.X, box.Z, box.Y);
        ps.StartSpeed = speed;
        ps.StartLifetime = life;
        ps.StartSize = new MinMax(0.05f, 0.11f);
        ps.StartColor = new ColorRange(new Color(1f, 0.75f, 0.3f), new Color(1f, 0.45f, 0.12f));
        ps.ColorOverLifetime = new ColorRange(Color.White, new Color(0.6f, 0.1f, 0.05f, 0f));
        ps.SizeOverLifetimeEnd = 0.4f;
        ps.Drag = 0.05f;
        ps.RateOverTime = rate;
        ps.MaxParticles = (int)(rate * life.Max) + 8;
        ps.Renderer.Blend = BlendMode.Additive;
        Prewarm(ps, life.Max);
        return ps;
    }

    private static ParticleSystem Emitter(ArenaKit kit, string name, Vector3 at, ParticleShape shape)
    {
        var o = new SceneObject(name, Group(kit).Transform);
        o.Transform.LocalPosition = at;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Shape = shape;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Looping = true;
        ps.Duration = 10f;
        ps.RandomSeed = name.Length * 7919;
        return ps;
    }

    // The air is already full when the level opens, instead of filling up in front of the player.
    private static void Prewarm(ParticleSystem ps, float seconds)
    {
        ps.Play();
        for (var t = 0f; t < seconds; t += 0.1f)
        {
            ps.Simulate(0.1f);
        }
    }

    private static void Piece(SceneObject pivot, Material material, Vector3 offset, Vector3 size)
    {
        var o = new SceneObject(material.Name, pivot.Transform);
        o.Transform.LocalPosition = offset;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Cube;
        r.SharedMaterial = material;
        r.CastShadows = false;
    }

    // Which way round the axis must point for a positive angle to swing the foot (below the pivot) outward.
    private static Vector3 SignToward(Vector3 axis, Vector3 outward, float length)
    {
        var foot = new Vector3(0f, -length, 0f);
        var turned = Vector3.Transform(foot, Quaternion.CreateFromAxisAngle(axis, 0.1f));
        return Vector3.Dot(turned - foot, outward) >= 0f ? axis : -axis;
    }
}
