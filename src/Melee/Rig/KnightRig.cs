using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Animation;

namespace Bladeholm.Melee.Rig;

/// <summary>
/// The knight's skeleton: joints as child scene objects under the knight's root, standing on the
/// ground at the root with +Z forward. Limb joints use the engine's humanoid names, so the IK limbs
/// come for free; the shoulders sit between the chest and the upper arms.
/// </summary>
public static class KnightRig
{
    public const string Hips = HumanoidRig.Hips;
    public const string Spine = HumanoidRig.Spine;
    public const string Chest = HumanoidRig.Chest;
    public const string Neck = HumanoidRig.Neck;
    public const string Head = HumanoidRig.Head;
    public const string LeftShoulder = "LeftShoulder";
    public const string RightShoulder = "RightShoulder";
    public const string LeftUpperArm = HumanoidRig.LeftUpperArm;
    public const string LeftLowerArm = HumanoidRig.LeftLowerArm;
    public const string LeftHand = HumanoidRig.LeftHand;
    public const string RightUpperArm = HumanoidRig.RightUpperArm;
    public const string RightLowerArm = HumanoidRig.RightLowerArm;
    public const string RightHand = HumanoidRig.RightHand;
    public const string LeftUpperLeg = HumanoidRig.LeftUpperLeg;
    public const string LeftLowerLeg = HumanoidRig.LeftLowerLeg;
    public const string LeftFoot = HumanoidRig.LeftFoot;
    public const string RightUpperLeg = HumanoidRig.RightUpperLeg;
    public const string RightLowerLeg = HumanoidRig.RightLowerLeg;
    public const string RightFoot = HumanoidRig.RightFoot;
    public const string SwordSocket = "SwordSocket";
    public const string ShieldSocket = "ShieldSocket";

    public const float HipsHeight = 0.98f;
    public const float UpperArmLength = 0.28f;
    public const float LowerArmLength = 0.26f;
    public const float UpperLegLength = 0.44f;
    public const float LowerLegLength = 0.44f;

    public static readonly Vector3 ShieldSocketPosition = new(0f, 0.1f, 0.07f);

    public static readonly Quaternion ShieldSocketRotation = MathUtil.FromEulerDegrees(0f, 0f, -90f);

    public static readonly Quaternion SwordSocketRotation = MathUtil.FromEulerDegrees(90f, 0f, 0f);

    /// <summary>Every joint the clips animate, in hierarchy order.</summary>
    public static readonly string[] AnimatedJoints =
    [
        Hips, Spine, Chest, Neck, Head,
        LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
    ];

    /// <summary>Builds the joints under <paramref name="root"/>; returns them by name.</summary>
    public static Dictionary<string, Transform> Build(Transform root)
    {
        var j = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var (name, parent, local, rot) in Layout())
        {
            var t = new SceneObject(name, parent == null ? root : j[parent]).Transform;
            t.LocalPosition = local;
            if (rot is { } r)
            {
                t.LocalRotation = r;
            }

            j[name] = t;
        }

        return j;
    }

    /// <summary>Each joint's place at rest relative to the knight's root, with no scene objects made (for icons).</summary>
    public static Dictionary<string, Matrix4x4> RestPose()
    {
        var pose = new Dictionary<string, Matrix4x4>(StringComparer.Ordinal);
        foreach (var (name, parent, local, rot) in Layout())
        {
            var m = Matrix4x4.CreateFromQuaternion(rot ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(local);
            pose[name] = parent == null ? m : m * pose[parent];
        }

        return pose;
    }

    // Every joint with its parent (null: the root), in an order where parents come first.
    private static IEnumerable<(string Name, string? Parent, Vector3 Local, Quaternion? Rotation)> Layout()
    {
        yield return (Hips, null, new Vector3(0f, HipsHeight, 0f), null);
        yield return (Spine, Hips, new Vector3(0f, 0.12f, 0f), null);
        yield return (Chest, Spine, new Vector3(0f, 0.2f, 0f), null);
        yield return (Neck, Chest, new Vector3(0f, 0.24f, 0f), null);
        yield return (Head, Neck, new Vector3(0f, 0.1f, 0f), null);

        foreach (var side in new[] { -1f, 1f })
        {
            var left = side < 0f;
            var shoulder = left ? LeftShoulder : RightShoulder;
            var upper = left ? LeftUpperArm : RightUpperArm;
            var lower = left ? LeftLowerArm : RightLowerArm;
            var hand = left ? LeftHand : RightHand;
            yield return (shoulder, Chest, new Vector3(0.12f * side, 0.19f, 0f), null);
            yield return (upper, shoulder, new Vector3(0.1f * side, 0f, 0f), null);
            yield return (lower, upper, new Vector3(0f, -UpperArmLength, 0f), null);
            yield return (hand, lower, new Vector3(0f, -LowerArmLength, 0f), null);

            // The sword's blade axis (+Y) runs along the fist's forward. The shield lies along the forearm,
            // its face (+Z) out of the back of the arm and its top (+Y) toward the thumb side.
            if (left)
            {
                yield return (ShieldSocket, hand, ShieldSocketPosition, ShieldSocketRotation);
            }
            else
            {
                yield return (SwordSocket, hand, new Vector3(0f, -0.05f, 0f), SwordSocketRotation);
            }

            var thigh = left ? LeftUpperLeg : RightUpperLeg;
            var shin = left ? LeftLowerLeg : RightLowerLeg;
            yield return (thigh, Hips, new Vector3(0.1f * side, -0.05f, 0f), null);
            yield return (shin, thigh, new Vector3(0f, -UpperLegLength, 0f), null);
            yield return (left ? LeftFoot : RightFoot, shin, new Vector3(0f, -LowerLegLength, 0f), null);
        }
    }
}
