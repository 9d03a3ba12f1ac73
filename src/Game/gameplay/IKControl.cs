using Bladeholm.Engine;
using Bladeholm.Engine.Animation;
using Bladeholm.Engine.Physics;

namespace Bladeholm.Game.Gameplay;

/// <summary>The four points a character's hands and feet are pinned to; any of them may be empty.</summary>
[Serializable]
public sealed class IKPointsClass
{
    public Transform? rightHand;
    public Transform? leftHand;
    public Transform? rightFoot;
    public Transform? leftFoot;
}

/// <summary>
/// Pins a character's hands and feet to target points during the animator's IK pass, and switches the
/// character's ragdoll bodies between physics and frozen. Sits on <see cref="player"/>, whose animator
/// calls it.
/// </summary>
public class IKControl : Behaviour, IAnimatorIKHandler
{
    /// <summary>The animator of <see cref="player"/>, fetched at creation.</summary>
    public Animator? animator;

    public bool ikActive;

    public IKPointsClass IKPoints = new();

    /// <summary>The character's root object, which carries the animator.</summary>
    public Transform? player;

    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();

    protected override void OnCreate() => animator = player != null && !player.SceneObject.IsDestroyed ? player.SceneObject.GetComponent<Animator>() : null;

    public void OnAnimatorIK(int layer)
    {
        if (animator == null || animator.Destroyed || !animator.Enabled)
        {
            return;
        }

        if (!ikActive)
        {
            // Only the right hand is let go; the other goals keep their weights.
            animator.SetIKPositionWeight(IkGoal.RightHand, 0f);
            animator.SetIKRotationWeight(IkGoal.RightHand, 0f);
            return;
        }

        Weigh(IkGoal.RightHand);
        Weigh(IkGoal.LeftHand);
        Weigh(IkGoal.RightFoot);
        Weigh(IkGoal.LeftFoot);

        var points = IKPoints;
        if (points == null)
        {
            return;
        }

        Pin(IkGoal.LeftHand, points.leftHand);
        Pin(IkGoal.RightHand, points.rightHand);
        Pin(IkGoal.RightFoot, points.rightFoot);
        Pin(IkGoal.LeftFoot, points.leftFoot);
    }

    /// <summary>
    /// <paramref name="active"/> true hands every rigid body at and below <see cref="player"/> to physics and
    /// switches its colliders on; false freezes them and switches every collider off. Inactive objects are left alone.
    /// </summary>
    public void DisableRagdoll(bool active)
    {
        if (player == null || player.SceneObject.IsDestroyed)
        {
            return;
        }

        _bodies.Clear();
        _colliders.Clear();
        player.SceneObject.GetComponentsInChildren(_bodies, includeInactive: false);
        foreach (var body in _bodies)
        {
            body.IsKinematic = !active;
        }

        player.SceneObject.GetComponentsInChildren(_colliders, includeInactive: false);
        foreach (var collider in _colliders)
        {
            collider.Enabled = active;
        }

        _bodies.Clear();
        _colliders.Clear();
    }

    private void Weigh(IkGoal goal)
    {
        animator!.SetIKPositionWeight(goal, 1f);
        animator.SetIKRotationWeight(goal, 1f);
    }

    private void Pin(IkGoal goal, Transform? point)
    {
        if (point == null || point.SceneObject.IsDestroyed)
        {
            return;
        }

        animator!.SetIKPosition(goal, point.Position);
        animator.SetIKRotation(goal, point.Rotation);
    }
}
