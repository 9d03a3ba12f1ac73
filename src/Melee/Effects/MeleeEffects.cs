using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.Audio;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Effects;

/// <summary>
/// The sounds and sparks of the fight. Each effect is a short-lived scene object at the hit point that
/// removes itself when done.
/// </summary>
public static class MeleeEffects
{
    // Shared across threads: engines may run side by side.
    private static Random Rng => Random.Shared;

    /// <summary>Master switch (benchmarks and tools turn the effects off).</summary>
    public static bool Enabled { get; set; } = true;

    public static bool SwingSoundsEnabled { get; set; } = true;

    /// <summary>A landed hit: one sound chosen at random from <paramref name="clips"/> (the synthesised set when null).</summary>
    public static void PlayHit(Vector3 point, IReadOnlyList<AudioClip>? clips = null)
    {
        if (!Enabled)
        {
            return;
        }

        var list = clips is { Count: > 0 } ? clips : MeleeSounds.Hits;
        PlaySoundAt(point, list[Rng.Next(list.Count)], "HitSound", 1f);
    }

    /// <summary>A hit on a raised shield: a metal ring (unless <paramref name="silent"/>) and a burst of sparks.</summary>
    public static void PlayBlock(Vector3 point, bool parry, bool silent = false)
    {
        if (!Enabled)
        {
            return;
        }

        if (!silent)
        {
            var blocks = MeleeSounds.Blocks;
            PlaySoundAt(point, parry ? MeleeSounds.Parry : blocks[Rng.Next(blocks.Count)], "BlockSound", 0.9f);
        }

        Sparks(point, parry ? 40 : 22);
    }

    /// <summary>A whoosh through a knight's own source (no new objects): short and light, or long and heavy for a strong swing.</summary>
    public static void PlaySwing(AudioSource voice, AttackKind kind = AttackKind.Weak)
    {
        if (!Enabled || !SwingSoundsEnabled || voice.Destroyed)
        {
            return;
        }

        var swings = MeleeSounds.SwingsFor(kind);
        voice.Clip = swings[Rng.Next(swings.Count)];
        voice.Volume = kind == AttackKind.Strong ? 0.8f : 0.6f;
        voice.Play();
    }

    /// <summary>One footfall on <paramref name="ground"/> through the feet's own source, louder the faster the knight goes.</summary>
    public static void PlayFootstep(AudioSource feet, GroundKind ground, float loudness)
    {
        if (!Enabled || feet.Destroyed)
        {
            return;
        }

        var steps = MeleeSounds.Footsteps(ground);
        feet.Clip = steps[Rng.Next(steps.Count)];
        feet.Volume = Math.Clamp(loudness, 0.2f, 1f) * 0.5f;
        feet.Play();
    }

    /// <summary>A sound object at <paramref name="point"/> that plays <paramref name="clip"/> and removes itself after it.</summary>
    public static AudioSource? PlaySoundAt(Vector3 point, AudioClip clip, string name = "SoundObject", float volume = 1f)
    {
        if (EngineRuntime.Current == null)
        {
            return null;
        }

        var obj = new SceneObject(name);
        obj.Transform.Position = point;
        var src = obj.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = volume;
        src.Play();
        SceneObject.Destroy(obj, clip.Length + 0.05f);
        return src;
    }

    /// <summary>A one-off burst of hot sparks that live a moment and fall.</summary>
    public static ParticleSystem? Sparks(Vector3 point, int count)
    {
        if (EngineRuntime.Current == null)
        {
            return null;
        }

        var obj = new SceneObject("Sparks");
        obj.Transform.Position = point;
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.PlayOnAwake = true;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.05f;
        ps.StartSpeed = new MinMax(2.5f, 7f);
        ps.StartLifetime = new MinMax(0.15f, 0.4f);
        ps.StartSize = new MinMax(0.025f, 0.05f);
        ps.StartColor = new ColorRange(new Color(1f, 0.95f, 0.6f), new Color(1f, 0.55f, 0.1f));
        ps.ColorOverLifetime = new ColorRange(Color.White, new Color(1f, 0.3f, 0.05f, 0f));
        ps.SizeOverLifetimeEnd = 0.3f;
        ps.GravityModifier = 1.2f;
        ps.Drag = 1.5f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = count;
        ps.Renderer.RenderMode = ParticleRenderMode.Stretched;
        ps.Renderer.Blend = BlendMode.Additive;
        ps.Renderer.Material = SparkMaterial;
        SceneObject.Destroy(obj, 0.8f);
        return ps;
    }

    private static readonly Material SparkMaterial = new(new Color(1f, 0.8f, 0.4f), "Sparks")
    {
        Unlit = true,
        Blend = BlendMode.Additive,
        EmissionColor = new Color(2f, 1.4f, 0.5f),
    };
}
