using System.Collections;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Melee;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Gameplay;

/// <summary>
/// On the player: spikes hurt at most once per half second per kind while touched; standing on the dirt
/// outside the fighting area shows a warning, hurts every half second and sends the knights back to
/// their start places until the player steps off.
/// </summary>
public sealed class PlayerChecker : Behaviour, ICollisionHandler
{
    public const string DirtTag = "Dirt";
    public const string SpikesTag = "Spikes";
    public const string DownSpikesTag = "DownSpikes";

    /// <summary>Seconds between two hurts of one kind.</summary>
    public const float Cooldown = 0.5f;

    public DamageRecord? damage;
    public DamageRecord? spikesDamage;
    public DamageRecord? downSpikesDamage;
    public SceneObject? warningText;
    private bool outside;
    private bool hitSpikes;
    private bool hitSpikesDown;

    // The dirt pieces touched now. Where two strips meet the player touches both, and leaving the first
    // while still on the second must not end the warning and the damage.
    private readonly HashSet<SceneObject> dirtTouched = new();

    /// <summary>The player stands on the dirt.</summary>
    public bool IsOutside => outside;

    protected override void OnFirstFrame()
    {
        outside = false;
        hitSpikes = false;
        hitSpikesDown = false;
        dirtTouched.Clear();
    }

    public void OnCollisionContinue(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.CompareTag(SpikesTag) && !hitSpikes)
        {
            hitSpikes = true;
            Hurt(spikesDamage);
            Invoke(nameof(ResetSpikeDamage), Cooldown);
        }
        else if (other.CompareTag(DownSpikesTag) && !hitSpikesDown)
        {
            hitSpikesDown = true;
            Hurt(downSpikesDamage);
            Invoke(nameof(ResetDownSpikeDamage), Cooldown);
        }
    }

    public void OnCollisionBegin(Collision collision)
    {
        if (!collision.SceneObject.CompareTag(DirtTag) || !dirtTouched.Add(collision.SceneObject) || outside)
        {
            return;
        }

        outside = true;
        warningText?.SetActive(true);
        foreach (var ai in MeleeAI.FindAll(SceneObject.Runtime))
        {
            var marker = ai.GetComponent<SaveBehaviour>()?.dummyTarget;
            if (marker != null)
            {
                ai.SetTarget(marker);
            }
        }

        StartSequence(DoDamge());
    }

    public void OnCollisionEnd(Collision collision)
    {
        if (!collision.SceneObject.CompareTag(DirtTag) || !dirtTouched.Remove(collision.SceneObject) || dirtTouched.Count > 0 || !outside)
        {
            return;
        }

        outside = false;
        warningText?.SetActive(false);
        foreach (var ai in MeleeAI.FindAll(SceneObject.Runtime))
        {
            ai.ResetTarget();
        }

        StopAllSequences();
    }

    public IEnumerator DoDamge()
    {
        yield return Wait.Seconds(Cooldown);
        Hurt(damage);
        StartSequence(DoDamge());
    }

    public void ResetSpikeDamage() => hitSpikes = false;

    public void ResetDownSpikeDamage() => hitSpikesDown = false;

    private static void Hurt(DamageRecord? record)
    {
        var player = Game_Controller.Static?.player?.GetComponent<MeleeCharacter>();
        if (player != null && record != null)
        {
            player.ApplyDamage(record);
        }
    }
}
