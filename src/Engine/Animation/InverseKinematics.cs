using System.Numerics;

namespace Bladeholm.Engine.Animation;

/// <summary>The four IK goals of a humanoid.</summary>
public enum IkGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}

/// <summary>
/// Behaviours on an animated object implement this to set IK goals; the animation pass calls it once a
/// frame after posing the skeleton and before solving.
/// </summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layer);
}

/// <summary>
/// A two-bone chain: upper joint (shoulder, hip), middle joint (elbow, knee) and end joint (hand, foot).
/// The bend plane comes from <see cref="PoleTarget"/> when set, else from how the posed limb already bends,
/// else from <see cref="PoleDirection"/> (in the animated object's own space).
/// </summary>
public sealed class IkLimb
{
    public IkLimb(Transform upper, Transform middle, Transform end, Vector3 poleDirection, Transform? poleTarget = null)
    {
        Upper = upper;
        Middle = middle;
        End = end;
        PoleDirection = poleDirection;
        PoleTarget = poleTarget;
    }

    public Transform Upper { get; }

    public Transform Middle { get; }

    public Transform End { get; }

    public Vector3 PoleDirection { get; set; }

    public Transform? PoleTarget { get; set; }
}

/// <summary>Analytic two-bone IK on world-space transforms.</summary>
public static class TwoBoneIk
{
    // Keeps a folded chain from collapsing onto itself.
    private const float FoldMargin = 1e-4f;

    /// <summary>
    /// Bends the limb so its end reaches <paramref name="target"/> (or points fully stretched toward it when
    /// it is out of reach). <paramref name="poleWorld"/> is a world direction from the upper joint toward
    /// which the middle joint bends, used when the limb is posed straight or when <paramref name="forcePole"/>.
    /// </summary>
    public static void Solve(IkLimb limb, Vector3 target, Vector3 poleWorld, bool forcePole)
    {
        var a = limb.Upper.Position;
        var b = limb.Middle.Position;
        var c = limb.End.Position;
        var l1 = Vector3.Distance(a, b);
        var l2 = Vector3.Distance(b, c);
        if (l1 < 1e-6f || l2 < 1e-6f)
        {
            return;
        }

        var toTarget = target - a;
        var dist = toTarget.Length();
        if (dist < 1e-6f)
        {
            return;
        }

        var axis = toTarget / dist;
        // Out of reach: fully straight toward the target.
        var minReach = MathF.Abs(l1 - l2) + FoldMargin;
        var maxReach = l1 + l2;
        var d = Math.Clamp(dist, minReach, maxReach);

        // Bend side: the way the posed limb already bends (its middle joint off the upper-to-end line),
        // unless it is posed straight or a pole target rules; then the pole.
        var bend = Vector3.Zero;
        if (!forcePole)
        {
            var posedAxis = c - a;
            if (posedAxis.LengthSquared() > 1e-12f)
            {
                var posedBend = Perpendicular(b - a, Vector3.Normalize(posedAxis));
                if (posedBend.Length() > l1 * 0.01f)
                {
                    bend = Perpendicular(posedBend, axis);
                }
            }
        }

        if (bend.LengthSquared() < 1e-10f)
        {
            bend = Perpendicular(poleWorld, axis);
        }

        if (bend.LengthSquared() < 1e-10f)
        {
            bend = Perpendicular(MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, axis);
        }

        bend = Vector3.Normalize(bend);

        // Law of cosines for the angle at the upper joint.
        var cosA = Math.Clamp(((l1 * l1) + (d * d) - (l2 * l2)) / (2f * l1 * d), -1f, 1f);
        var sinA = MathF.Sqrt(MathF.Max(0f, 1f - (cosA * cosA)));
        var newB = a + (axis * (l1 * cosA)) + (bend * (l1 * sinA));

        limb.Upper.Rotation = FromTo(b - a, newB - a) * limb.Upper.Rotation;

        b = limb.Middle.Position;
        c = limb.End.Position;
        var endTarget = a + (axis * d);
        limb.Middle.Rotation = FromTo(c - b, endTarget - b) * limb.Middle.Rotation;
    }

    /// <summary>Shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        var dot = Vector3.Dot(f, t);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.999999f)
        {
            var ortho = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(ortho), MathF.PI);
        }

        var cross = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    private static Vector3 Perpendicular(Vector3 v, Vector3 unitAxis) => v - (unitAxis * Vector3.Dot(v, unitAxis));
}
