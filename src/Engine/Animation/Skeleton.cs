using System.Numerics;

namespace Bladeholm.Engine.Animation;

/// <summary>
/// The joints of an animated object: its own child transforms, found by path. A path is tried first
/// as a slash path from the root ("Hips/Spine/Chest"), then as a joint name anywhere below it, so clips
/// can name joints either way. Look-ups are cached; call <see cref="Clear"/> after re-building the rig.
/// </summary>
public sealed class Skeleton
{
    private readonly Dictionary<string, Transform?> _cache = new(StringComparer.Ordinal);

    public Skeleton(Transform root)
    {
        Root = root;
    }

    public Transform Root { get; }

    /// <summary>The joint at <paramref name="path"/>, or null when there is none. "" is the root itself.</summary>
    public Transform? Find(string path)
    {
        if (_cache.TryGetValue(path, out var hit) && (hit == null || !hit.SceneObject.IsDestroyed))
        {
            return hit;
        }

        hit = path.Length == 0 ? Root : Root.Find(path) ?? (path.Contains('/', StringComparison.Ordinal) ? null : Root.FindDeep(path));
        _cache[path] = hit;
        return hit;
    }

    public void Clear() => _cache.Clear();
}

/// <summary>
/// A plain humanoid skeleton of scene objects with standard joint names, standing on the ground at its
/// root with +Z forward and arms hanging down, and the four IK limbs that go with it. Characters that
/// bring their own rig can use the same names to get the limbs set up for free.
/// </summary>
public static class HumanoidRig
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Chest = "Chest";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string LeftUpperArm = "LeftUpperArm";
    public const string LeftLowerArm = "LeftLowerArm";
    public const string LeftHand = "LeftHand";
    public const string RightUpperArm = "RightUpperArm";
    public const string RightLowerArm = "RightLowerArm";
    public const string RightHand = "RightHand";
    public const string LeftUpperLeg = "LeftUpperLeg";
    public const string LeftLowerLeg = "LeftLowerLeg";
    public const string LeftFoot = "LeftFoot";
    public const string RightUpperLeg = "RightUpperLeg";
    public const string RightLowerLeg = "RightLowerLeg";
    public const string RightFoot = "RightFoot";

    /// <summary>Bone lengths of the rig built by <see cref="Build"/>, in metres.</summary>
    public const float UpperArmLength = 0.28f;
    public const float LowerArmLength = 0.26f;
    public const float UpperLegLength = 0.45f;
    public const float LowerLegLength = 0.45f;

    /// <summary>Builds the joints under <paramref name="root"/> (for a character about 1.75 m tall).</summary>
    public static void Build(SceneObject root)
    {
        var hips = Joint(Hips, root.Transform, new Vector3(0f, 0.95f, 0f));
        var spine = Joint(Spine, hips, new Vector3(0f, 0.12f, 0f));
        var chest = Joint(Chest, spine, new Vector3(0f, 0.2f, 0f));
        var neck = Joint(Neck, chest, new Vector3(0f, 0.22f, 0f));
        Joint(Head, neck, new Vector3(0f, 0.1f, 0f));

        var lua = Joint(LeftUpperArm, chest, new Vector3(-0.19f, 0.18f, 0f));
        var lla = Joint(LeftLowerArm, lua, new Vector3(0f, -UpperArmLength, 0f));
        Joint(LeftHand, lla, new Vector3(0f, -LowerArmLength, 0f));
        var rua = Joint(RightUpperArm, chest, new Vector3(0.19f, 0.18f, 0f));
        var rla = Joint(RightLowerArm, rua, new Vector3(0f, -UpperArmLength, 0f));
        Joint(RightHand, rla, new Vector3(0f, -LowerArmLength, 0f));

        var lul = Joint(LeftUpperLeg, hips, new Vector3(-0.1f, -0.02f, 0f));
        var lll = Joint(LeftLowerLeg, lul, new Vector3(0f, -UpperLegLength, 0f));
        Joint(LeftFoot, lll, new Vector3(0f, -LowerLegLength, 0f));
        var rul = Joint(RightUpperLeg, hips, new Vector3(0.1f, -0.02f, 0f));
        var rll = Joint(RightLowerLeg, rul, new Vector3(0f, -UpperLegLength, 0f));
        Joint(RightFoot, rll, new Vector3(0f, -LowerLegLength, 0f));
    }

    /// <summary>
    /// Sets the four IK limbs of <paramref name="animator"/> from the standard joint names. Elbows bend
    /// backward (-Z), knees forward (+Z). Returns false (and sets none) when a joint is missing.
    /// </summary>
    public static bool ConfigureLimbs(Animator animator)
    {
        var s = animator.Skeleton;
        var names = new (IkGoal Goal, string A, string B, string C, Vector3 Pole)[]
        {
            (IkGoal.LeftHand, LeftUpperArm, LeftLowerArm, LeftHand, -Vector3.UnitZ),
            (IkGoal.RightHand, RightUpperArm, RightLowerArm, RightHand, -Vector3.UnitZ),
            (IkGoal.LeftFoot, LeftUpperLeg, LeftLowerLeg, LeftFoot, Vector3.UnitZ),
            (IkGoal.RightFoot, RightUpperLeg, RightLowerLeg, RightFoot, Vector3.UnitZ),
        };

        foreach (var n in names)
        {
            if (s.Find(n.A) == null || s.Find(n.B) == null || s.Find(n.C) == null)
            {
                Log.Warning($"Rig of '{animator.Name}' has no joint for {n.Goal}; IK limbs left unset");
                return false;
            }
        }

        foreach (var n in names)
        {
            animator.SetLimb(n.Goal, new IkLimb(s.Find(n.A)!, s.Find(n.B)!, s.Find(n.C)!, n.Pole));
        }

        return true;
    }

    private static Transform Joint(string name, Transform parent, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }
}
