using Xunit;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Storage;
using Bladeholm.Melee.Rig;
using Bladeholm.Engine.Hosting;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Effects;

namespace Bladeholm.Melee.Tests.Combat;

/// <summary>
/// Real knights (rig, clips, sword volume, capsule) on a floor in the headless host, with a fresh
/// store, so the tests see the fight the game sees.
/// </summary>
internal sealed class FightRing : IDisposable
{
    public FightRing(float frameTime = 1f / 60f)
    {
        // A new runtime comes with its own empty store.
        Host = new HeadlessHost(frameTime);
        MeleeSystems.AddTo(Host.Runtime);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        MeleeEffects.Enabled = true;
    }

    public HeadlessHost Host { get; }

    public MeleeEventHub Hub => MeleeEventHub.Current;

    /// <summary>A knight at <paramref name="position"/> facing <paramref name="yaw"/> degrees (0 = +Z).</summary>
    public Knight Add(KnightLook look, Vector3 position, float yaw = 0f)
    {
        var k = KnightBuilder.Build(null, look);
        k.Root.Transform.Position = position;
        k.Root.Transform.Rotation = MathUtil.FromEulerDegrees(0f, yaw, 0f);
        return k;
    }

    /// <summary>The attacker at the origin facing +Z and the victim <paramref name="distance"/> ahead facing it.</summary>
    public (MeleeCharacter Attacker, MeleeCharacter Victim) Pair(float distance = 1.5f, int sword = 1, int shield = 1, bool victimIsPlayer = false, bool victimFacesAway = false)
    {
        var attacker = Add(victimIsPlayer ? KnightLook.Enemy(sword, 1) : KnightLook.Player(sword, 1), Vector3.Zero).Character;
        var look = victimIsPlayer ? KnightLook.Player(1, shield) : KnightLook.Enemy(1, shield);
        var victim = Add(look, new Vector3(0f, 0f, distance), victimFacesAway ? 0f : 180f).Character;
        Settle();
        return (attacker, victim);
    }

    /// <summary>Lets new objects join and the capsules come to rest on the floor.</summary>
    public void Settle() => Host.StepSeconds(1f / 6f);

    /// <summary>Steps until the condition holds (fails the test after <paramref name="maxSeconds"/>).</summary>
    public void Until(Func<bool> condition, float maxSeconds = 5f, Action? eachFrame = null)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / Host.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return;
            }

            eachFrame?.Invoke();
            Host.Step();
        }

        Assert.True(condition(), "condition not reached in time");
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
