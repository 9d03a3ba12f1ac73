using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.Storage;
using Bladeholm.Melee.Tests.Combat;
using Xunit;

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
            ring.Host.StepSeconds(victim.ParryWindow + 0.1f);
        }

        var audio = ring.Host.Runtime.Audio;
        audio.History.Clear();

        victim.ApplyDamage(new DamageRecord(10f), attacker.Position, attacker);

        var prefix = blocked ? "block_" : "hit_";
        Assert.Equal(silenced ? 0 : 1, audio.History.Count(n => n.StartsWith(prefix, StringComparison.Ordinal)));
        Assert.Equal(silenced ? 0 : 1, ring.Host.Runtime.AllObjects().Count(o => o.Name == (blocked ? "BlockSound" : "HitSound")));
        Assert.Equal(blocked ? 1 : 0, ring.Host.Runtime.AllObjects().Count(o => o.Name == "Sparks"));
    }

    [Fact]
    public void The_sound_object_stands_at_the_hit_effect_holder_and_goes_when_its_clip_ends()
    {
        using var ring = new FightRing();
        var (attacker, victim) = ring.Pair();
        victim.ApplyDamage(new DamageRecord(10f), attacker.Position, attacker);
        var sound = ring.Host.Runtime.AllObjects().Single(o => o.Name == "HitSound");
        var source = sound.GetComponent<AudioSource>()!;

        Assert.Equal(victim.HitEffectHolder!.Position, sound.Transform.Position);
        Assert.Contains(source.Clip!, MeleeSounds.Hits);
        ring.Host.StepSeconds(source.Clip!.Length + 0.2f);
        Assert.True(sound.IsDestroyed);
    }

    [Fact]
    public void Hit_sounds_vary_and_hazards_make_none()
    {
        using var ring = new FightRing();
        var (attacker, victim) = ring.Pair();
        victim.MaxHealth = 10000f;
        victim.AddHealth(10000f);
        var audio = ring.Host.Runtime.Audio;
        audio.History.Clear();

        victim.ApplyDamage(new DamageRecord(5f, HitReaction.None));
        Assert.DoesNotContain(audio.History, n => n.StartsWith("hit_", StringComparison.Ordinal));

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
        for (var i = 0; i < 30; i++)
        {
            victim.SetBlocking(true);
            ring.Host.Step();
        }

        var audio = ring.Host.Runtime.Audio;
        audio.History.Clear();
        Assert.Equal(HitResult.Blocked, victim.ApplyDamage(new DamageRecord(10f), attacker.Position, attacker));

        var sparks = ring.Host.Runtime.AllObjects().Single(o => o.Name == "Sparks").GetComponent<ParticleSystem>()!;
        ring.Host.Step(2);
        Assert.True(sparks.ParticleCount > 0);
        Assert.Contains(audio.History, n => n.StartsWith("block_", StringComparison.Ordinal));
        Assert.DoesNotContain(audio.History, n => n.StartsWith("hit_", StringComparison.Ordinal));
    }

    [Fact]
    public void Synthesised_clips_are_audible_and_in_range()
    {
        foreach (var clip in MeleeSounds.Hits.Concat(MeleeSounds.Blocks).Concat(MeleeSounds.Swings).Append(MeleeSounds.Parry))
        {
            var s = clip.Samples!;
            Assert.InRange(clip.Length, 0.1f, 1f);
            Assert.All(s, v => Assert.InRange(v, -1f, 1f));
            Assert.True(s.Max(MathF.Abs) > 0.2f, $"{clip.Name} is loud enough to hear");
        }
    }
}
