using System.Collections;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Game.State;
using Bladeholm.Melee;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Game.Gameplay;

/// <summary>On the trigger under the arena: a player who falls into it has lost the level.</summary>
public sealed class GroundChecker : Behaviour, ITriggerHandler
{
    public const string PlayerTag = "Player";

    /// <summary>Seconds between the fall and the fall popup.</summary>
    public const float Delay = 2f;

    private bool inside;

    protected override void OnFirstFrame() => inside = false;

    public void OnTriggerBegin(Collider other)
    {
        // A knight that went over the edge can never be fought again; it counts as felled, or the level
        // could not be won.
        var knight = other.SceneObject.GetComponent<MeleeCharacter>();
        if (knight != null && !knight.IsPlayer && !knight.IsDead)
        {
            knight.Kill();
            return;
        }

        StartSequence(Fell(other));
    }

    private IEnumerator Fell(Collider other)
    {
        var gm = GameManager.Instance;
        if (!other.SceneObject.CompareTag(PlayerTag) || inside || gm.gameover)
        {
            yield break;
        }

        inside = true;
        GamePlayScript.Static?.zeroAlpha?.SetActive(true);
        gm.gameover = true;
        SoundController.Play(SoundController.Static?.playerDead);
        yield return Wait.Seconds(Delay);
        GamePlayScript.Static?.LevelFailGround();
    }
}
