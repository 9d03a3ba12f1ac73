using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Animation;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Rig;

/// <summary>
/// The knight's clips, keyed in code: poses (joint angles in degrees, hips height) placed on a time
/// line. Every clip keys every animated joint so cross-fades blend cleanly. Attack clips are as long
/// as the default attacks; the character stretches them to the attack data it really uses.
/// </summary>
public static class KnightAnimations
{
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string WalkBack = "WalkBack";
    public const string Run = "Run";
    public const string StrafeLeft = "StrafeLeft";
    public const string StrafeRight = "StrafeRight";
    public const string WeakAttack = "WeakAttack";
    public const string StrongAttack = "StrongAttack";
    public const string Block = "Block";
    public const string Parry = "Parry";
    public const string Dodge = "Dodge";
    public const string Hit = "Hit";
    public const string Stagger = "Stagger";
    public const string Death = "Death";

    public static readonly string[] StateNames =
        [Idle, Walk, WalkBack, Run, StrafeLeft, StrafeRight, WeakAttack, StrongAttack, Block, Parry, Dodge, Hit, Stagger, Death];

    private static readonly Lazy<IReadOnlyDictionary<string, AnimationClip>> ClipSet = new(BuildAll);

    /// <summary>The shared clips by state name.</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Clips => ClipSet.Value;

    /// <summary>Adds every state to <paramref name="animator"/> and starts it in "Idle".</summary>
    public static void AddStates(Animator animator)
    {
        foreach (var name in StateNames)
        {
            var clip = Clips[name];
            animator.AddState(name, clip, 1f, clip.Loop);
        }

        animator.DefaultState = Idle;
    }

    // ---- poses ----

    /// <summary>Joint angles (Euler degrees, Z then X then Y) and the hips' height and offset.</summary>
    public sealed class Pose
    {
        private readonly Dictionary<string, Vector3> _angles;

        public Pose(Vector3 hips, Dictionary<string, Vector3> angles, Aim? shield = null, Aim? sword = null)
        {
            HipsPosition = hips;
            _angles = angles;
            ShieldAim = shield;
            SwordAim = sword;
        }

        public Vector3 HipsPosition { get; }

        /// <summary>Where the shield's face and top point (in the knight's own space); the left wrist is solved for it.</summary>
        public Aim? ShieldAim { get; }

        /// <summary>Where the blade and its leading edge point; the right wrist is solved for it.</summary>
        public Aim? SwordAim { get; }

        public Pose Shield(Vector3 face, Vector3 up) => new(HipsPosition, new Dictionary<string, Vector3>(_angles), new Aim(face, up), SwordAim);

        /// <summary>The same pose with the wrists left to their own angles.</summary>
        public Pose Free() => new(HipsPosition, new Dictionary<string, Vector3>(_angles));

        public Pose Sword(Vector3 blade, Vector3 edge) => new(HipsPosition, new Dictionary<string, Vector3>(_angles), ShieldAim, new Aim(blade, edge));

        public IReadOnlyDictionary<string, Vector3> Angles => _angles;

        public Vector3 this[string joint] => _angles.TryGetValue(joint, out var v) ? v : Vector3.Zero;

        public Pose With(string joint, float x, float y = 0f, float z = 0f)
        {
            var copy = new Dictionary<string, Vector3>(_angles) { [joint] = new Vector3(x, y, z) };
            return new Pose(HipsPosition, copy, ShieldAim, SwordAim);
        }

        /// <summary>Adds to a joint's angles.</summary>
        public Pose Add(string joint, float x, float y = 0f, float z = 0f)
        {
            var copy = new Dictionary<string, Vector3>(_angles) { [joint] = this[joint] + new Vector3(x, y, z) };
            return new Pose(HipsPosition, copy, ShieldAim, SwordAim);
        }

        public Pose Hips(float height, float forward = 0f, float side = 0f) =>
            new(new Vector3(side, height, forward), new Dictionary<string, Vector3>(_angles), ShieldAim, SwordAim);

        /// <summary>The same pose for the other side of the body.</summary>
        public Pose Mirror()
        {
            var m = new Dictionary<string, Vector3>(StringComparer.Ordinal);
            foreach (var (joint, e) in _angles)
            {
                m[Swap(joint)] = new Vector3(e.X, -e.Y, -e.Z);
            }

            // Aims belong to the hands, which mirrored poses never lend their arms to.
            return new Pose(HipsPosition with { X = -HipsPosition.X }, m);
        }

        private static string Swap(string joint) =>
            joint.StartsWith("Left", StringComparison.Ordinal) ? "Right" + joint[4..]
            : joint.StartsWith("Right", StringComparison.Ordinal) ? "Left" + joint[5..]
            : joint;
    }

    /// <summary>Two directions in the knight's own space (+Z forward).</summary>
    public readonly record struct Aim(Vector3 Primary, Vector3 Secondary);

    /// <summary>Feet apart, knees soft, sword up at an angle in front, shield across the chest.</summary>
    public static Pose Guard { get; } = new Pose(new Vector3(0f, 0.965f, 0f), new Dictionary<string, Vector3>(StringComparer.Ordinal)
    {
        [KnightRig.Hips] = new(0f, 12f, 0f),
        [KnightRig.Spine] = new(6f, -6f, 0f),
        [KnightRig.Chest] = new(4f, -6f, 0f),
        [KnightRig.Neck] = new(-2f, 0f, 0f),
        [KnightRig.Head] = new(-6f, 0f, 0f),
        [KnightRig.RightUpperArm] = new(-25f, 0f, 14f),
        [KnightRig.RightLowerArm] = new(-70f, 0f, 0f),
        [KnightRig.RightHand] = new(30f, 0f, 0f),
        [KnightRig.LeftUpperArm] = new(-30f, 0f, -20f),
        [KnightRig.LeftLowerArm] = new(-20f, 0f, 75f),
        [KnightRig.LeftHand] = new(0f, 0f, 0f),
        [KnightRig.LeftUpperLeg] = new(-16f, 0f, -4f),
        [KnightRig.LeftLowerLeg] = new(20f, 0f, 0f),
        [KnightRig.LeftFoot] = new(-4f, 0f, 0f),
        [KnightRig.RightUpperLeg] = new(-4f, -25f, 4f),
        [KnightRig.RightLowerLeg] = new(16f, 0f, 0f),
        [KnightRig.RightFoot] = new(-12f, 0f, 0f),
    }).Shield(new Vector3(0.15f, 0.05f, 1f), new Vector3(0.05f, 1f, -0.1f)).Sword(new Vector3(-0.15f, 0.75f, 0.6f), new Vector3(0f, 0f, 1f));

    /// <summary>Shield high in front of face and chest, sword drawn back, stance low.</summary>
    public static Pose BlockPose { get; } = Guard
        .Hips(0.94f)
        .With(KnightRig.Spine, 10f, -10f)
        .With(KnightRig.Chest, 4f, -10f)
        .With(KnightRig.LeftUpperArm, -75f, 35f, -15f)
        .With(KnightRig.LeftLowerArm, -30f, 0f, 70f)
        .With(KnightRig.LeftHand, 0f, 0f, 10f)
        .With(KnightRig.RightUpperArm, -10f, 0f, 30f)
        .With(KnightRig.RightLowerArm, -95f)
        .With(KnightRig.RightHand, 40f)
        .With(KnightRig.LeftLowerLeg, 30f)
        .With(KnightRig.RightLowerLeg, 26f)
        .With(KnightRig.LeftUpperLeg, -24f, 0f, -4f)
        .With(KnightRig.RightUpperLeg, -10f, -25f, 4f)
        .Shield(new Vector3(0.05f, 0.1f, 1f), Vector3.UnitY)
        .Sword(new Vector3(0.25f, 0.8f, -0.4f), new Vector3(0f, 0f, 1f));

    // ---- clips ----

    private static Dictionary<string, AnimationClip> BuildAll()
    {
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal)
        {
            [Idle] = BuildIdle(),
            [Walk] = BuildWalk(),
            [WalkBack] = Reversed(WalkBack, BuildWalk()),
            [Run] = BuildRun(),
            [StrafeRight] = BuildStrafe(right: true),
            [StrafeLeft] = BuildStrafe(right: false),
            [WeakAttack] = BuildWeakAttack(),
            [StrongAttack] = BuildStrongAttack(),
            [Block] = BuildBlock(),
            [Parry] = BuildParry(),
            [Dodge] = BuildDodge(),
            [Hit] = BuildHit(),
            [Stagger] = BuildStagger(),
            [Death] = BuildDeath(),
        };
        return clips;
    }

    /// <summary>A clip through the poses at the given times (the hips' rotation comes from the pose too).</summary>
    public static AnimationClip Make(string name, float length, bool loop, params (float Time, Pose Pose)[] keys)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var (t, pose) in keys)
        {
            clip.PositionKey(KnightRig.Hips, t, pose.HipsPosition);
            foreach (var joint in KnightRig.AnimatedJoints)
            {
                clip.RotationKey(joint, t, LocalRotation(pose, joint));
            }
        }

        return clip;
    }

    /// <summary>
    /// Like <see cref="Make"/>, but each move between two poses eases out of the first and into the
    /// second (extra keys on a smooth curve), so a swing gathers speed and a body settles with weight
    /// instead of sliding from pose to pose at one speed.
    /// </summary>
    public static AnimationClip MakeEased(string name, float length, bool loop, params (float Time, Pose Pose)[] keys)
    {
        var clip = new AnimationClip(name, length, loop);
        for (var k = 0; k < keys.Length; k++)
        {
            var (ta, a) = keys[k];
            clip.PositionKey(KnightRig.Hips, ta, a.HipsPosition);
            var ra = Rotations(a);
            foreach (var joint in KnightRig.AnimatedJoints)
            {
                clip.RotationKey(joint, ta, ra[joint]);
            }

            if (k + 1 >= keys.Length)
            {
                continue;
            }

            var (tb, b) = keys[k + 1];
            var rb = Rotations(b);
            for (var step = 1; step < EaseSteps; step++)
            {
                var u = step / (float)EaseSteps;
                var e = u * u * (3f - (2f * u));
                var t = ta + ((tb - ta) * u);
                clip.PositionKey(KnightRig.Hips, t, Vector3.Lerp(a.HipsPosition, b.HipsPosition, e));
                foreach (var joint in KnightRig.AnimatedJoints)
                {
                    clip.RotationKey(joint, t, Quaternion.Slerp(ra[joint], rb[joint], e));
                }
            }
        }

        return clip;
    }

    private const int EaseSteps = 4;

    private static Dictionary<string, Quaternion> Rotations(Pose pose)
    {
        var r = new Dictionary<string, Quaternion>(StringComparer.Ordinal);
        foreach (var joint in KnightRig.AnimatedJoints)
        {
            r[joint] = LocalRotation(pose, joint);
        }

        return r;
    }

    /// <summary>A joint's local rotation in a pose, with the wrists turned to meet the pose's aims.</summary>
    public static Quaternion LocalRotation(Pose pose, string joint)
    {
        if (joint == KnightRig.LeftHand && pose.ShieldAim is { } shield)
        {
            return SolveWrist(pose, ShieldChain, KnightRig.ShieldSocketRotation, LookBasis(shield.Primary, shield.Secondary));
        }

        if (joint == KnightRig.RightHand && pose.SwordAim is { } sword)
        {
            // The sword's +Y is the blade, +X its leading edge, so +Z is edge × blade.
            var blade = Vector3.Normalize(sword.Primary);
            var edge = Vector3.Normalize(sword.Secondary - (Vector3.Dot(sword.Secondary, blade) * blade));
            var face = Vector3.Cross(edge, blade);
            return SolveWrist(pose, SwordChain, KnightRig.SwordSocketRotation, LookBasis(face, blade));
        }

        return MathUtil.FromEulerDegrees(pose[joint]);
    }

    private static readonly string[] ShieldChain = [KnightRig.Hips, KnightRig.Spine, KnightRig.Chest, KnightRig.LeftShoulder, KnightRig.LeftUpperArm, KnightRig.LeftLowerArm];

    private static readonly string[] SwordChain = [KnightRig.Hips, KnightRig.Spine, KnightRig.Chest, KnightRig.RightShoulder, KnightRig.RightUpperArm, KnightRig.RightLowerArm];

    // Forward kinematics down to the wrist's parent, then the wrist rotation that puts the socket where asked.
    private static Quaternion SolveWrist(Pose pose, string[] chain, Quaternion socketLocal, Quaternion socketWanted)
    {
        var parent = Quaternion.Identity;
        foreach (var j in chain)
        {
            parent = parent * MathUtil.FromEulerDegrees(pose[j]);
        }

        var hand = socketWanted * Quaternion.Inverse(socketLocal);
        return Quaternion.Normalize(Quaternion.Inverse(parent) * hand);
    }

    private static Quaternion LookBasis(Vector3 forward, Vector3 up) => MathUtil.LookRotation(Vector3.Normalize(forward), Vector3.Normalize(up));

    private static AnimationClip BuildIdle()
    {
        var breatheIn = Guard.Hips(0.958f).Add(KnightRig.Chest, -2f).Add(KnightRig.Head, 2f)
            .Add(KnightRig.RightUpperArm, -2f).Add(KnightRig.LeftUpperArm, 2f);
        return Make(Idle, 2.4f, true, (0f, Guard), (1.2f, breatheIn), (2.4f, Guard));
    }

    private static Pose Stride(float thighFront, float thighBack, float kneeFront, float kneeBack, float lean, float height)
    {
        // Left foot leads; the body counter-turns a little and the guard stays up.
        return Guard.Hips(height)
            .With(KnightRig.Hips, 0f, 6f, 0f)
            .With(KnightRig.Spine, 6f + lean, -4f)
            .With(KnightRig.LeftUpperLeg, -thighFront, 0f, -2f)
            .With(KnightRig.LeftLowerLeg, kneeFront)
            .With(KnightRig.LeftFoot, thighFront - kneeFront)
            .With(KnightRig.RightUpperLeg, thighBack, 0f, 2f)
            .With(KnightRig.RightLowerLeg, kneeBack)
            .With(KnightRig.RightFoot, -thighBack - kneeBack + 10f)
            .Add(KnightRig.LeftUpperArm, 4f)
            .Add(KnightRig.RightUpperArm, -6f);
    }

    private static Pose Passing(float lift, float kneeLift, float lean, float height)
    {
        // Left leg carries the weight, right leg swings through with the knee up.
        return Guard.Hips(height)
            .With(KnightRig.Hips, 0f, 0f, 0f)
            .With(KnightRig.Spine, 6f + lean, -6f)
            .With(KnightRig.LeftUpperLeg, -4f, 0f, -2f)
            .With(KnightRig.LeftLowerLeg, 8f)
            .With(KnightRig.LeftFoot, -4f)
            .With(KnightRig.RightUpperLeg, -lift, 0f, 2f)
            .With(KnightRig.RightLowerLeg, kneeLift)
            .With(KnightRig.RightFoot, lift - kneeLift + 10f);
    }

    private static AnimationClip BuildWalk()
    {
        var a = Stride(24f, 18f, 6f, 22f, 0f, 0.95f);
        var p = Passing(18f, 45f, 0f, 0.975f);
        // The mirrored halves keep the guard on the same side: mirror only the legs.
        var b = LegsFrom(a.Mirror(), a);
        var q = LegsFrom(p.Mirror(), p);
        return Make(Walk, 0.9f, true, (0f, a), (0.225f, p), (0.45f, b), (0.675f, q), (0.9f, a));
    }

    private static AnimationClip BuildRun()
    {
        var a = Stride(42f, 28f, 18f, 55f, 10f, 0.9f);
        var p = Passing(40f, 85f, 10f, 0.96f);
        var b = LegsFrom(a.Mirror(), a);
        var q = LegsFrom(p.Mirror(), p);
        return Make(Run, 0.6f, true, (0f, a), (0.15f, p), (0.3f, b), (0.45f, q), (0.6f, a));
    }

    private static AnimationClip BuildStrafe(bool right)
    {
        // Side-steps: the leading leg reaches out, the other closes in, the guard never drops.
        var s = right ? 1f : -1f;
        var lead = right ? KnightRig.RightUpperLeg : KnightRig.LeftUpperLeg;
        var leadKnee = right ? KnightRig.RightLowerLeg : KnightRig.LeftLowerLeg;
        var trail = right ? KnightRig.LeftUpperLeg : KnightRig.RightUpperLeg;
        var trailKnee = right ? KnightRig.LeftLowerLeg : KnightRig.RightLowerLeg;
        var wide = Guard.Hips(0.95f, 0f, 0.02f * s)
            .With(lead, -10f, 0f, 20f * s).With(leadKnee, 14f)
            .With(trail, -10f, 0f, -12f * s).With(trailKnee, 14f);
        var lift = Guard.Hips(0.975f)
            .With(lead, -8f, 0f, 6f * s).With(leadKnee, 12f)
            .With(trail, -28f, 0f, 4f * s).With(trailKnee, 50f);
        var narrow = Guard.Hips(0.96f, 0f, -0.02f * s)
            .With(lead, -12f, 0f, 2f * s).With(leadKnee, 18f)
            .With(trail, -12f, 0f, 0f).With(trailKnee, 18f);
        var reach = Guard.Hips(0.975f)
            .With(lead, -28f, 0f, 14f * s).With(leadKnee, 50f)
            .With(trail, -6f, 0f, -4f * s).With(trailKnee, 10f);
        return Make(right ? StrafeRight : StrafeLeft, 0.8f, true, (0f, wide), (0.2f, lift), (0.4f, narrow), (0.6f, reach), (0.8f, wide));
    }

    private static AnimationClip BuildWeakAttack()
    {
        // A flat cut from the right across the front: the torso winds right, then the arm and torso
        // sweep the blade through the space in front of the chest. Times match the default weak attack.
        var w = AttackData.DefaultWeak();
        var t1 = w.WindUp;
        var t2 = w.WindUp + w.Active;
        var arm = Guard
            .With(KnightRig.RightLowerArm, -10f)
            .With(KnightRig.RightHand, 95f, 0f, -20f)
            .With(KnightRig.LeftUpperArm, -25f, 0f, -25f)
            .With(KnightRig.LeftLowerArm, -20f, 0f, 70f);
        var wound = arm.Hips(0.95f)
            .With(KnightRig.Spine, 8f, 30f)
            .With(KnightRig.Chest, 4f, 30f)
            .With(KnightRig.Head, -6f, -45f)
            .With(KnightRig.RightUpperArm, -80f, 45f, 20f)
            .Sword(new Vector3(0.95f, 0.15f, -0.3f), new Vector3(0f, 0f, 1f));
        var middle = arm.Hips(0.93f, 0.05f)
            .With(KnightRig.Spine, 10f, 0f)
            .With(KnightRig.Chest, 6f, 0f)
            .With(KnightRig.Head, -6f, 0f)
            .With(KnightRig.RightUpperArm, -85f, 5f, 5f)
            .With(KnightRig.LeftUpperLeg, -30f, 0f, -4f).With(KnightRig.LeftLowerLeg, 30f)
            .Sword(new Vector3(0f, 0.05f, 1f), new Vector3(-1f, 0f, 0f));
        var through = arm.Hips(0.93f, 0.06f)
            .With(KnightRig.Spine, 10f, -30f)
            .With(KnightRig.Chest, 6f, -30f)
            .With(KnightRig.Head, -6f, 50f)
            .With(KnightRig.RightUpperArm, -80f, -45f, -5f)
            .With(KnightRig.LeftUpperLeg, -30f, 0f, -4f).With(KnightRig.LeftLowerLeg, 30f)
            .Sword(new Vector3(-0.95f, 0.05f, 0.3f), new Vector3(-0.3f, 0f, -1f));
        // A small gather first (weight onto the back foot, the blade dipping), so the cut reads before it comes.
        var gather = Guard.Hips(0.95f, -0.03f).Add(KnightRig.Spine, -4f, 10f).Add(KnightRig.RightUpperArm, 8f, 10f);
        return MakeEased(WeakAttack, w.Duration, false,
            (0f, Guard), (t1 * 0.3f, gather), (t1 * 0.7f, wound.Add(KnightRig.RightUpperArm, 10f)), (t1, wound),
            (t1 + (w.Active * 0.5f), middle), (t2, through), (t2 + (w.Recovery * 0.5f), through.Add(KnightRig.Spine, 0f, 15f)), (w.Duration, Guard));
    }

    private static AnimationClip BuildStrongAttack()
    {
        // An overhead chop: a long, readable lift of the sword over the head, then down through the front.
        var s = AttackData.DefaultStrong();
        var t1 = s.WindUp;
        var t2 = s.WindUp + s.Active;
        var raised = Guard.Hips(0.95f, -0.04f)
            .With(KnightRig.Spine, -10f, 10f)
            .With(KnightRig.Chest, -8f, 8f)
            .With(KnightRig.Head, 6f, -10f)
            .With(KnightRig.RightUpperArm, -165f, 0f, 12f)
            .With(KnightRig.RightLowerArm, -45f)
            .With(KnightRig.RightHand, 30f)
            .With(KnightRig.LeftUpperArm, -45f, 0f, -30f)
            .With(KnightRig.LeftLowerArm, -20f, 0f, 70f)
            .With(KnightRig.LeftUpperLeg, -22f, 0f, -4f).With(KnightRig.LeftLowerLeg, 22f)
            .With(KnightRig.RightUpperLeg, 6f, -25f, 4f).With(KnightRig.RightLowerLeg, 14f)
            .Sword(new Vector3(0.05f, 0.45f, -0.9f), new Vector3(0f, 1f, 0.5f));
        var mid = raised.Hips(0.93f, 0.05f)
            .With(KnightRig.Spine, 12f, 0f)
            .With(KnightRig.Chest, 8f, 0f)
            .With(KnightRig.Head, -10f, 0f)
            .With(KnightRig.RightUpperArm, -110f, 0f, 6f)
            .With(KnightRig.RightLowerArm, -10f)
            .With(KnightRig.RightHand, 40f)
            .Sword(new Vector3(0f, 1f, 0.25f), new Vector3(0f, -0.2f, 1f));
        var down = raised.Hips(0.86f, 0.12f)
            .With(KnightRig.Spine, 28f, -6f)
            .With(KnightRig.Chest, 12f, -4f)
            .With(KnightRig.Head, -30f, 0f)
            .With(KnightRig.RightUpperArm, -60f, 0f, 4f)
            .With(KnightRig.RightLowerArm, -5f)
            .With(KnightRig.RightHand, 75f)
            .With(KnightRig.LeftUpperLeg, -40f, 0f, -4f).With(KnightRig.LeftLowerLeg, 40f)
            .With(KnightRig.RightUpperLeg, 14f, -25f, 4f).With(KnightRig.RightLowerLeg, 20f)
            .Sword(new Vector3(0f, -0.35f, 0.94f), new Vector3(0f, -1f, -0.3f));
        // Knees bend and the blade sinks before the lift; after the chop the body carries on down
        // (follow-through) and only then climbs back to guard.
        var crouch = Guard.Hips(0.92f, -0.02f).Add(KnightRig.Spine, 6f).Add(KnightRig.RightUpperArm, 15f)
            .Add(KnightRig.LeftLowerLeg, 12f).Add(KnightRig.RightLowerLeg, 12f);
        var carry = down.Hips(0.84f, 0.14f).Add(KnightRig.Spine, 6f).Add(KnightRig.RightUpperArm, 12f);
        return MakeEased(StrongAttack, s.Duration, false,
            (0f, Guard), (t1 * 0.2f, crouch), (t1 * 0.75f, raised.Add(KnightRig.RightUpperArm, -8f)), (t1, raised),
            (t1 + (s.Active * 0.45f), mid), (t2, down), (t2 + (s.Recovery * 0.3f), carry), (t2 + (s.Recovery * 0.65f), down.Hips(0.9f, 0.08f)), (s.Duration, Guard));
    }

    private static AnimationClip BuildBlock()
    {
        var braced = BlockPose.Hips(0.935f).Add(KnightRig.Chest, 2f);
        return Make(Block, 1.2f, true, (0f, BlockPose), (0.6f, braced), (1.2f, BlockPose));
    }

    private static AnimationClip BuildParry()
    {
        // The shield punches out to the side and turns the blow away, then comes back.
        var bash = BlockPose.Hips(0.93f, 0.04f)
            .With(KnightRig.Spine, 10f, -25f)
            .With(KnightRig.Chest, 6f, -15f)
            .With(KnightRig.LeftUpperArm, -80f, -25f, -45f)
            .With(KnightRig.LeftLowerArm, -15f, 0f, 60f)
            .Shield(new Vector3(-0.6f, 0.1f, 0.8f), Vector3.UnitY);
        return MakeEased(Parry, 0.35f, false, (0f, BlockPose), (0.1f, bash), (0.35f, BlockPose));
    }

    private static AnimationClip BuildDodge()
    {
        // A forward roll: tuck, go over the shoulder, come up in guard.
        var tuck = Guard.Free()
            .With(KnightRig.Spine, 35f).With(KnightRig.Chest, 25f).With(KnightRig.Neck, 25f).With(KnightRig.Head, 20f)
            .With(KnightRig.LeftUpperLeg, -100f).With(KnightRig.LeftLowerLeg, 120f).With(KnightRig.LeftFoot, -20f)
            .With(KnightRig.RightUpperLeg, -95f).With(KnightRig.RightLowerLeg, 120f).With(KnightRig.RightFoot, -20f)
            .With(KnightRig.RightUpperArm, -60f, 0f, 20f).With(KnightRig.RightLowerArm, -100f)
            .With(KnightRig.LeftUpperArm, -60f, 0f, -20f).With(KnightRig.LeftLowerArm, -30f, 0f, 80f);
        var start = tuck.Hips(0.7f, 0.05f).With(KnightRig.Hips, 60f);
        var over = tuck.Hips(0.5f, 0.05f).With(KnightRig.Hips, 150f);
        var back = tuck.Hips(0.45f, 0f).With(KnightRig.Hips, 240f);
        var up = tuck.Hips(0.55f, -0.05f).With(KnightRig.Hips, 320f)
            .With(KnightRig.LeftUpperLeg, -70f).With(KnightRig.LeftLowerLeg, 110f);
        return Make(Dodge, 0.5f, false, (0f, Guard), (0.1f, start), (0.2f, over), (0.3f, back), (0.4f, up), (0.5f, Guard.Free().With(KnightRig.Hips, 360f)));
    }

    private static AnimationClip BuildHit()
    {
        var flinch = Guard.Hips(0.94f, -0.05f)
            .With(KnightRig.Spine, -14f, -10f)
            .With(KnightRig.Chest, -10f, 0f, 6f)
            .With(KnightRig.Head, -22f, 10f)
            .With(KnightRig.RightUpperArm, -5f, 0f, 35f)
            .With(KnightRig.LeftUpperArm, -15f, 0f, -35f);
        return MakeEased(Hit, 0.35f, false, (0f, Guard), (0.07f, flinch), (0.16f, flinch.Add(KnightRig.Spine, 4f)), (0.35f, Guard));
    }

    private static AnimationClip BuildStagger()
    {
        var reel = Guard.Free().Hips(0.9f, -0.08f)
            .With(KnightRig.Spine, -25f, 15f)
            .With(KnightRig.Chest, -12f, 0f, -10f)
            .With(KnightRig.Head, -20f, -10f)
            .With(KnightRig.RightUpperArm, 15f, 0f, 60f).With(KnightRig.RightLowerArm, -30f)
            .With(KnightRig.LeftUpperArm, 10f, 0f, -55f).With(KnightRig.LeftLowerArm, -10f, 0f, 30f)
            .With(KnightRig.LeftUpperLeg, -30f, 0f, -8f).With(KnightRig.LeftLowerLeg, 45f)
            .With(KnightRig.RightUpperLeg, 10f, -25f, 8f).With(KnightRig.RightLowerLeg, 30f);
        var catchBalance = reel.Hips(0.88f, -0.04f)
            .With(KnightRig.Spine, 5f, -10f)
            .With(KnightRig.Chest, 8f, 0f, 6f)
            .With(KnightRig.Head, 10f, 5f);
        // Thrown back, a stumbling step to catch the weight, a moment hunched, then the guard comes up.
        var stumble = catchBalance.Hips(0.86f, -0.1f)
            .With(KnightRig.RightUpperLeg, 22f, -25f, 8f).With(KnightRig.RightLowerLeg, 40f)
            .With(KnightRig.LeftUpperLeg, -36f, 0f, -8f).With(KnightRig.LeftLowerLeg, 50f);
        return MakeEased(Stagger, 0.8f, false, (0f, Guard), (0.12f, reel), (0.3f, stumble), (0.5f, catchBalance), (0.8f, Guard));
    }

    private static AnimationClip BuildDeath()
    {
        // Knees give way, the body tips over backwards and settles flat on its back, arms spread.
        var buckle = Guard.Free().Hips(0.72f, 0.02f)
            .With(KnightRig.Spine, 20f, 10f).With(KnightRig.Chest, 15f).With(KnightRig.Head, 25f)
            .With(KnightRig.LeftUpperLeg, -55f).With(KnightRig.LeftLowerLeg, 90f)
            .With(KnightRig.RightUpperLeg, -45f).With(KnightRig.RightLowerLeg, 85f)
            .With(KnightRig.RightUpperArm, 10f, 0f, 20f).With(KnightRig.RightLowerArm, -20f)
            .With(KnightRig.LeftUpperArm, 5f, 0f, -20f).With(KnightRig.LeftLowerArm, -10f);
        var tip = buckle.Hips(0.42f, -0.1f)
            .With(KnightRig.Hips, -45f, 10f)
            .With(KnightRig.Spine, 5f).With(KnightRig.Chest, 0f).With(KnightRig.Head, -10f)
            .With(KnightRig.LeftUpperLeg, -70f).With(KnightRig.LeftLowerLeg, 70f)
            .With(KnightRig.RightUpperLeg, -60f).With(KnightRig.RightLowerLeg, 60f)
            .With(KnightRig.RightUpperArm, -40f, 0f, 60f).With(KnightRig.LeftUpperArm, -40f, 0f, -60f);
        var flat = tip.Hips(0.16f, -0.5f)
            .With(KnightRig.Hips, -88f, 15f)
            .With(KnightRig.Spine, -2f).With(KnightRig.Chest, -2f).With(KnightRig.Neck, 0f).With(KnightRig.Head, -15f, 20f)
            .With(KnightRig.LeftUpperLeg, -10f, 0f, -10f).With(KnightRig.LeftLowerLeg, 12f).With(KnightRig.LeftFoot, 40f)
            .With(KnightRig.RightUpperLeg, -20f, 0f, 8f).With(KnightRig.RightLowerLeg, 25f).With(KnightRig.RightFoot, 40f)
            .With(KnightRig.RightUpperArm, -10f, 0f, 80f).With(KnightRig.RightLowerArm, -20f).With(KnightRig.RightHand, 0f)
            .With(KnightRig.LeftUpperArm, -5f, 0f, -75f).With(KnightRig.LeftLowerArm, -10f, 0f, 10f)
            .Sword(new Vector3(0.9f, -0.08f, 0.45f), Vector3.UnitY)
            .Shield(new Vector3(-0.2f, 1f, 0f), Vector3.UnitZ);
        var settled = flat.Hips(0.14f, -0.52f);
        return MakeEased(Death, 1.4f, false, (0f, Guard), (0.3f, buckle), (0.75f, tip), (1.15f, flat), (1.4f, settled));
    }

    /// <summary>The same motion played backwards (stepping back in guard).</summary>
    private static AnimationClip Reversed(string name, AnimationClip clip)
    {
        var r = new AnimationClip(name, clip.Length, clip.Loop);
        foreach (var track in clip.Tracks)
        {
            foreach (var k in track.PositionKeys)
            {
                r.PositionKey(track.Path, clip.Length - k.Time, k.Value);
            }

            foreach (var k in track.RotationKeys)
            {
                r.RotationKey(track.Path, clip.Length - k.Time, k.Value);
            }
        }

        return r;
    }

    /// <summary>Legs from one pose, everything above the hips from another.</summary>
    private static Pose LegsFrom(Pose legs, Pose upper)
    {
        var angles = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        foreach (var (joint, e) in upper.Angles)
        {
            angles[joint] = e;
        }

        foreach (var joint in new[] { KnightRig.LeftUpperLeg, KnightRig.LeftLowerLeg, KnightRig.LeftFoot, KnightRig.RightUpperLeg, KnightRig.RightLowerLeg, KnightRig.RightFoot })
        {
            angles[joint] = legs[joint];
        }

        angles[KnightRig.Hips] = legs[KnightRig.Hips];
        return new Pose(legs.HipsPosition, angles);
    }
}
