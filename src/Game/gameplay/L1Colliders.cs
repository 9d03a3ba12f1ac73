using System.Collections;
using Bladeholm.Engine;
using Bladeholm.Engine.Animation;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.UI;

namespace Bladeholm.Game.Gameplay;

/// <summary>Which zone an <see cref="L1Colliders"/> is. Only <see cref="Collider1"/> has an effect.</summary>
public enum ColliderType
{
    None = 0,
    Collider1 = 1,
    Collider2 = 2,
}

/// <summary>
/// A trigger zone of the tutorial the player walks into. The first player contact uses the zone up; a
/// <see cref="ColliderType.Collider1"/> zone then ends the move lesson: its hint and marker go, the control
/// panel shows at full strength and the look lesson comes up. The zone's first child is its marker.
/// </summary>
public sealed class L1Colliders : Behaviour, ITriggerHandler
{
    public const string PlayerTag = "Player";

    public ColliderType collide;
    public bool once;

    protected override void OnFirstFrame() => once = false;

    public void OnTriggerBegin(Collider other) => StartSequence(Reached(other));

    private IEnumerator Reached(Collider other)
    {
        if (!other.SceneObject.CompareTag(PlayerTag) || once)
        {
            yield break;
        }

        once = true;
        if (collide != ColliderType.Collider1)
        {
            yield break;
        }

        L1Script.Static?.Hint(L1Script.MoveHint)?.SetActive(false);
        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            box.Enabled = false;
        }

        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).SceneObject.SetActive(false);
        }

        yield return Wait.Seconds(0.2f);
        var panel = L1Script.Control(0);
        if (panel != null)
        {
            var animator = panel.GetComponent<Animator>();
            if (animator != null)
            {
                animator.Enabled = false;
            }

            var group = panel.GetComponent<CanvasGroup>();
            if (group != null)
            {
                group.Enabled = false;
            }

            panel.SetActive(false);
            panel.SetActive(true);
        }

        yield return Wait.Seconds(1f);
        L1Script.ShowControls(1);
        L1Script.Static?.Hint(L1Script.LookHint)?.SetActive(true);
    }
}
