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
        Transform Add(string name, Transform parent, Vector3 local, Quaternion? rot = null)
        {
            var t = new SceneObject(name, parent).Transform;
            t.LocalPosition = local;
            if (rot is { } r)
            {
                t.LocalRotation = r;
            }

            j[name] = t;
            return t;
        }

        var hips = Add(Hips, root, new Vector3(0f, HipsHeight, 0f));
        var spine = Add(Spine, hips, new Vector3(0f, 0.12f, 0f));
        var chest = Add(Chest, spine, new Vector3(0f, 0.2f, 0f));
        var neck = Add(Neck, chest, new Vector3(0f, 0.24f, 0f));
        Add(Head, neck, new Vector3(0f, 0.1f, 0f));

        foreach (var side in new[] { -1f, 1f })
        {
            var left = side < 0f;
            var shoulder = Add(left ? LeftShoulder : RightShoulder, chest, new Vector3(0.12f * side, 0.19f, 0f));
            var upper = Add(left ? LeftUpperArm : RightUpperArm, shoulder, new Vector3(0.1f * side, 0f, 0f));
            var lower = Add(left ? LeftLowerArm : RightLowerArm, upper, new Vector3(0f, -UpperArmLength, 0f));
            var hand = Add(left ? LeftHand : RightHand, lower, new Vector3(0f, -LowerArmLength, 0f));

            // The sword's blade axis (+Y) runs along the fist's forward. The shield lies along the forearm,
            // its face (+Z) out of the back of the arm and its top (+Y) toward the thumb side.
            if (left)
            {
                Add(ShieldSocket, hand, ShieldSocketPosition, ShieldSocketRotation);
            }
            else
            {
                Add(SwordSocket, hand, new Vector3(0f, -0.05f, 0f), SwordSocketRotation);
            }

            var thigh = Add(left ? LeftUpperLeg : RightUpperLeg, hips, new Vector3(0.1f * side, -0.05f, 0f));
            var shin = Add(left ? LeftLowerLeg : RightLowerLeg, thigh, new Vector3(0f, -UpperLegLength, 0f));
            Add(left ? LeftFoot : RightFoot, shin, new Vector3(0f, -LowerLegLength, 0f));
        }

        return j;
    }
}
