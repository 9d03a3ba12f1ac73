/*
 * Checks what is heard and seen when knights strike, block, swing and walk. Most tests build a
 * ring, clear the audio history, cause one event and then read the names of the clips played,
 * whose prefixes (hit_, block_, swing_, step_) tell the kinds apart. Clearing must come after the
 * setup, or sounds made while settling in would be counted. Two tests need no ring and examine the
 * samples and lengths in MeleeSounds directly, one of them through Crossings.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.Storage;
using Bladeholm.Melee.Rig;
using Bladeholm.Melee.Tests.Combat;
using Xunit;
using Bladeholm.Engine.Audio;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;
using Bladeholm.Melee.Effects;

namespace Bladeholm.Melee.Tests.Effects;

public sealed class HitEffectTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_landed_or_blocked_blow_sounds_once_unless_the_fight_is_silenced_and_sparks_either_way(bool silenced, bool blocked)
    {
        using var ring = new FightRing();
        MeleeWorld.For(ring.Host.Runtime).HitSoundsSilenced = silenced;
        var (attacker, victim) = ring.Pair();
        if (blocked)
        {
            victim.SetBlocking(true);
            // Waiting a tenth of a second past the parry window makes this a plain block rather
            // than a parry.
            ring.Host.StepSeconds(victim.ParryWindow + 0.1f);
        }

        var audio = ring.Host.Runtime.Audio;
        audio.History.Clear();

        victim.ApplyDamage(new DamageRecord(10f), attacker.Position, attacker);

        var prefix = blocked ? "block_" : "hit_";
        Assert.Equal(silenced ? 0 : 1, audio.History.Count(n => n.StartsWith(prefix, StringComparison.Ordinal)));
        Assert.Equal(silenced ? 0 : 1, ring.Host.Runtime.AllObjects().Count(o => o.Name == (blocked ? "BlockSound" : "HitSound")));
        // Sparks depend on the block alone: one object for a blocked blow, none for a landed one,
        // whether or not sounds are silenced.
        Assert.Equal(blocked ? 1 : 0, ring.Host.Runtime.AllObjects().Count(o => o.Name == "Sparks"));
    }

    [Fact]
    public void The_sound_object_stands_at_the_hit_effect_holder_and_goes_when_its_clip_ends()
    {
        using var ring = new FightRing();
        var (attacker, victim) = ring.Pair();
        victim.ApplyDamage(new DamageRecord(10f), attacker.Position, attacker);
        // No step has run since the blow, so ApplyDamage itself must have made the object. Single
        // also fails if there are two.
        var sound = ring.Host.Runtime.AllObjects().Single(o => o.Name == "HitSound");
        var source = sound.GetComponent<AudioSource>()!;

        Assert.Equal(victim.HitEffectHolder!.Position, sound.Transform.Position);
        Assert.Contains(source.Clip!, MeleeSounds.Hits);
        // The clip's own length sets the wait, since the clips differ; the extra 0.2 s leaves time
        // for the removal.
        ring.Host.StepSeconds(source.Clip!.Length + 0.2f);
        Assert.True(sound.IsDestroyed);
    }

    [Fact]
    public void Hit_sounds_vary_and_hazards_make_none()
    {
        using var ring = new FightRing();
        var (attacker, victim) = ring.Pair();
        // The hits below add up to 45 damage, so this much health keeps the victim alive through
        // all of them.
        victim.MaxHealth = 10000f;
        victim.AddHealth(10000f);
        var audio = ring.Host.Runtime.Audio;
        audio.History.Clear();

        // Damage with neither a position nor an attacker stands for a hazard.
        victim.ApplyDamage(new DamageRecord(5f, HitReaction.None));
        Assert.DoesNotContain(audio.History, n => n.StartsWith("hit_", StringComparison.Ordinal));

        // Forty blows make a chance run of one clip negligible: with just two equally likely clips
        // it would happen about once in 2 to the power 39 runs.
        for (var i = 0; i < 40; i++)
        {
            victim.ApplyDamage(new DamageRecord(1f, HitReaction.None), attacker.Position, attacker);
        }

        Assert.True(audio.History.Distinct().Count() > 1, "the hit sound is picked at random from the list");
    }

    [Fact]
    public void A_blocked_hit_throws_sparks_and_rings_instead_of_a_hit_sound()
    {
        using var ring = new FightRing();
        var (attacker, victim) = ring.Pair();
        // The guard is renewed for thirty frames so that it outlasts the parry window; the Blocked
        // result below depends on it.
        for (var i = 0; i < 30; i++)
        {
            victim.SetBlocking(true);
            ring.Host.Step();
        }

        var audio = ring.Host.Runtime.Audio;
        audio.History.Clear();
        Assert.Equal(HitResult.Blocked, victim.ApplyDamage(new DamageRecord(10f), attacker.Position, attacker));

        var sparks = ring.Host.Runtime.AllObjects().Single(o => o.Name == "Sparks").GetComponent<ParticleSystem>()!;
        // The spark object exists as soon as the blow lands, but its particles are counted only
        // after two frames have let it emit.
        ring.Host.Step(2);
        Assert.True(sparks.ParticleCount > 0);
        Assert.Contains(audio.History, n => n.StartsWith("block_", StringComparison.Ordinal));
        Assert.DoesNotContain(audio.History, n => n.StartsWith("hit_", StringComparison.Ordinal));
    }

    [Fact]
    public void Synthesised_clips_are_audible_and_in_range()
    {
        foreach (var clip in MeleeSounds.All())
        {
            var s = clip.Samples!;
            // The bounds catch a clip that is cut short, drags on, reaches full scale or is close
            // to silent.
            Assert.InRange(clip.Length, 0.1f, 1.2f);
            Assert.All(s, v => Assert.InRange(v, -0.99f, 0.99f));
            Assert.True(s.Max(MathF.Abs) > 0.2f, $"{clip.Name} is loud enough to hear");
        }
    }

    // Where the sound's energy sits: zero crossings a second, a rough but honest brightness.
    private static float Crossings(AudioClip clip)
    {
        var s = clip.Samples!;
        var n = 0;
        for (var i = 1; i < s.Length; i++)
        {
            // Zero counts as positive, so 0.5, 0, -0.5, 0.5 has two crossings: the step to zero is
            // none.
            if ((s[i] >= 0f) != (s[i - 1] >= 0f))
            {
                n++;
            }
        }

        // Dividing by the length lets clips of different durations be compared; a pure 440 Hz tone
        // gives about 880.
        return n / clip.Length;
    }

    [Fact]
    public void A_blocked_blow_a_clash_and_a_landed_blow_each_sound_their_own()
    {
        // The shield's boss and the blades ring on: a tail far longer than a body blow's thud.
        var hit = MeleeSounds.Hits.Max(c => c.Length);
        // Every block is held against the longest hit, so no pairing of clips can break the order.
        Assert.All(MeleeSounds.Blocks, b => Assert.True(b.Length > hit));
        Assert.True(MeleeSounds.Parry.Length > MeleeSounds.Blocks.Max(c => c.Length));
        Assert.True(Crossings(MeleeSounds.Parry) > Crossings(MeleeSounds.Hits[0]) * 2f, "the clash is bright metal, the hit a dull thud");
        Assert.Empty(MeleeSounds.Hits.Select(c => c.Name).Intersect(MeleeSounds.Blocks.Select(c => c.Name)));
    }

    [Theory]
    [InlineData(AttackKind.Weak, "swing_weak_")]
    [InlineData(AttackKind.Strong, "swing_strong_")]
    public void A_swing_whooshes_by_its_weight(AttackKind kind, string prefix)
    {
        using var ring = new FightRing();
        var (attacker, _) = ring.Pair(distance: 4f);
        var audio = ring.Host.Runtime.Audio;
        audio.History.Clear();
        Assert.True(kind == AttackKind.Strong ? attacker.StrongAttack() : attacker.WeakAttack());
        ring.Until(() => audio.History.Any(n => n.StartsWith("swing_", StringComparison.Ordinal)), 2f);

        // Single fails on a second whoosh as well as on none, so one attack must give exactly one.
        var swing = Assert.Single(audio.History, n => n.StartsWith("swing_", StringComparison.Ordinal));
        Assert.StartsWith(prefix, swing, StringComparison.Ordinal);
        // The shortest strong whoosh must outlast the longest weak one.
        Assert.True(MeleeSounds.SwingsFor(AttackKind.Strong).Min(c => c.Length) > MeleeSounds.SwingsFor(AttackKind.Weak).Max(c => c.Length));
    }

    [Theory]
    [InlineData(GroundKind.Wood, 0.5f)]
    [InlineData(GroundKind.Stone, 1f)]
    [InlineData(GroundKind.Basalt, 1f)]
    [InlineData(null, 1f)]
    public void Feet_sound_the_ground_they_land_on_a_stride_at_a_time(GroundKind? ground, float speed01)
    {
        using var ring = new FightRing();
        MeleeWorld.For(ring.Host.Runtime).Ground = ground;
        var walker = ring.Add(KnightLook.Player(1, 1), Vector3.Zero).Character;
        ring.Settle();
        var audio = ring.Host.Runtime.Audio;
        audio.History.Clear();
        var start = walker.Position;
        // A second of standing still comes first, to show that steps come from moving and not from
        // time passing.
        ring.Host.StepSeconds(1f);
        Assert.DoesNotContain(audio.History, n => n.StartsWith("step_", StringComparison.Ordinal));

        for (var i = 0; i < 120; i++)
        {
            walker.Move(Vector3.UnitX, speed01);
            ring.Host.Step();
        }

        var steps = audio.History.Where(n => n.StartsWith("step_", StringComparison.Ordinal)).ToList();
        if (ground == null)
        {
            Assert.Empty(steps);
            return;
        }

        // The clip name carries the ground's enum name in lower case, so Wood expects step_wood_;
        // renaming a GroundKind value means renaming its clips.
        var name = ground.Value.ToString().ToLowerInvariant();
        Assert.All(steps, n => Assert.StartsWith($"step_{name}_", n, StringComparison.Ordinal));
        var metres = Vector3.Distance(start, walker.Position);
        var stride = speed01 <= 0.5f ? 0.7f : 1.2f;
        // The count may be one off either way, as the first stride can start part-way. At full
        // speed 6.5 m over 1.2 m strides gives 5, so 4 to 6 pass.
        Assert.InRange(steps.Count, (int)(metres / stride) - 1, (int)(metres / stride) + 1);
        // A walker that hardly moved would satisfy the range above with no steps at all, so a
        // minimum is asked for too.
        Assert.True(steps.Count >= 3, $"{steps.Count} steps over {metres:0.0} m");
    }
}
