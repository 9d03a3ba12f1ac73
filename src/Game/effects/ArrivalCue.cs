using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Melee.Effects;

namespace Bladeholm.Game.Effects;

/// <summary>
/// What a player sees and hears when a knight steps into the fight: dust kicked up round its feet, a
/// warm column of light that rises and fades, and a horn call from where it stands. All of it removes
/// itself within two seconds.
/// </summary>
public static class ArrivalCue
{
    /// <summary>Plays the cue at <paramref name="feet"/> (world space, on the deck).</summary>
    public static void Play(Vector3 feet)
    {
        if (!MeleeEffects.Enabled || EngineRuntime.Current == null)
        {
            return;
        }

        var root = new SceneObject("Arrival Cue");
        root.Transform.Position = feet;
        Dust(root.Transform);
        Glow(root.Transform);
        MeleeEffects.PlaySoundAt(feet + new Vector3(0f, 1.2f, 0f), GameAudio.ArrivalHorn, "Arrival Horn", 0.8f);
        SceneObject.Destroy(root, 2f);
    }

    // A low ring of dust thrown out along the boards.
    private static void Dust(Transform parent)
    {
        var ps = Burst(parent, "Dust", 0.15f, 36, DustMaterial);
        ps.Transform.LocalScale = new Vector3(1f, 0.25f, 1f);
        ps.ShapeRadius = 0.5f;
        ps.StartSpeed = new MinMax(1.2f, 2.6f);
        ps.StartLifetime = new MinMax(0.6f, 1.1f);
        ps.StartSize = new MinMax(0.25f, 0.5f);
        ps.StartColor = new ColorRange(new Color(0.62f, 0.52f, 0.40f, 0.7f), new Color(0.45f, 0.38f, 0.30f, 0.6f));
        ps.ColorOverLifetime = new ColorRange(Color.White, new Color(1f, 1f, 1f, 0f));
        ps.SizeOverLifetimeEnd = 2.2f;
        ps.Drag = 3f;
        ps.GravityModifier = -0.05f;
        ps.Renderer.Blend = BlendMode.Transparent;
    }

    // Motes of light climbing the knight's height, so the spot is found from across the arena.
    private static void Glow(Transform parent)
    {
        var ps = Burst(parent, "Glow", 1.1f, 40, GlowMaterial);
        ps.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        ps.ShapeRadius = 0.45f;
        ps.StartSpeed = new MinMax(0.1f, 0.4f);
        ps.StartLifetime = new MinMax(0.5f, 0.9f);
        ps.StartSize = new MinMax(0.08f, 0.16f);
        ps.StartColor = new ColorRange(new Color(1f, 0.9f, 0.6f), new Color(1f, 0.7f, 0.3f));
        ps.ColorOverLifetime = new ColorRange(Color.White, new Color(1f, 0.5f, 0.2f, 0f));
        ps.SizeOverLifetimeEnd = 0.3f;
        ps.GravityModifier = -0.35f;
        ps.Renderer.Blend = BlendMode.Additive;
    }

    private static ParticleSystem Burst(Transform parent, string name, float height, int count, Material material)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.PlayOnAwake = true;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.Shape = ParticleShape.Sphere;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.MaxParticles = count;
        ps.Renderer.Material = material;
        return ps;
    }

    private static readonly Material DustMaterial = new(new Color(0.6f, 0.5f, 0.4f), "Arrival Dust")
    {
        Unlit = true,
        Blend = BlendMode.Transparent,
    };

    private static readonly Material GlowMaterial = new(new Color(1f, 0.85f, 0.5f), "Arrival Glow")
    {
        Unlit = true,
        Blend = BlendMode.Additive,
        EmissionColor = new Color(2f, 1.5f, 0.7f),
    };
}
