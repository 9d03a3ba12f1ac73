using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Animation;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Rendering;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Melee.Rig;

/// <summary>What <see cref="KnightBuilder.Build"/> made: the knight's objects and components.</summary>
public sealed class Knight
{
    internal Knight(SceneObject root, IReadOnlyDictionary<string, Transform> joints)
    {
        Root = root;
        Joints = joints;
    }

    public SceneObject Root { get; }

    public MeleeCharacter Character { get; internal set; } = null!;

    public Animator Animator { get; internal set; } = null!;

    public CharacterBody? Body { get; internal set; }

    /// <summary>Falls as a ragdoll a moment into its death (null without <see cref="KnightLook.Ragdoll"/>).</summary>
    public KnightRagdoll? Ragdoll { get; internal set; }

    /// <summary>The glowing blade through wind-ups and the flash of a hit.</summary>
    public KnightFeedback Feedback { get; internal set; } = null!;

    /// <summary>The one body renderer (slot 0 is the armour).</summary>
    public SkinnedMeshRenderer BodyRenderer { get; internal set; } = null!;

    public IReadOnlyDictionary<string, Transform> Joints { get; }

    public Transform SwordSocket => Joints[KnightRig.SwordSocket];

    public Transform ShieldSocket => Joints[KnightRig.ShieldSocket];

    /// <summary>Sword objects: all seven (entry N-1 for sword N) with <see cref="KnightLook.AllWeapons"/>, else just the one in hand.</summary>
    public IReadOnlyList<SceneObject> Swords { get; internal set; } = [];

    public IReadOnlyList<SceneObject> Shields { get; internal set; } = [];

    public Transform Joint(string name) => Joints[name];
}

/// <summary>
/// Builds a knight a scene can drop into an arena: the rig, the armoured body, sword and shield in
/// the hand sockets, the animator with every named state, the physics capsule and the
/// <see cref="MeleeCharacter"/>. The knight stands at the parent's origin facing +Z.
/// </summary>
public static class KnightBuilder
{
    public const float CapsuleRadius = 0.36f;
    public const float CapsuleHeight = 1.9f;

    public static Knight Build(Transform? parent, KnightLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var root = new SceneObject(look.Name, parent);
        if (look.IsPlayer)
        {
            root.Tag = "Player";
        }

        var joints = KnightRig.Build(root.Transform);
        var knight = new Knight(root, joints);

        // One renderer for the whole body: armour, cloth and dark slots.
        var bodyObj = new SceneObject("Body", root.Transform);
        var body = bodyObj.AddComponent<SkinnedMeshRenderer>();
        body.SharedMaterials = [KnightMaterials.Armour(look.Armour), KnightMaterials.Cloth(), KnightMaterials.Dark()];
        body.RootBone = joints[KnightRig.Hips];
        bodyObj.AddComponent<KnightOutfit>().Dress(body, look, joints);

        knight.BodyRenderer = body;

        var sword = Math.Clamp(look.Sword, 1, LoadoutStats.SwordCount);
        var shield = Math.Clamp(look.Shield, 1, LoadoutStats.ShieldCount);
        var swords = new List<SceneObject>();
        for (var n = 1; n <= LoadoutStats.SwordCount; n++)
        {
            if (look.AllWeapons || n == sword)
            {
                swords.Add(BuildSword(knight.SwordSocket, n, look.Trails, active: n == sword));
            }
        }

        var shields = new List<SceneObject>();
        for (var n = 1; n <= LoadoutStats.ShieldCount; n++)
        {
            if (look.AllWeapons || n == shield)
            {
                shields.Add(BuildShield(knight.ShieldSocket, n, look, active: n == shield));
            }
        }

        knight.Swords = swords;
        knight.Shields = shields;

        if (look.Physics)
        {
            root.Layer = MeleeLayers.Knight;
            var cb = root.AddComponent<CharacterBody>();
            cb.Radius = CapsuleRadius;
            cb.Height = CapsuleHeight;
            cb.Mass = 85f;
            knight.Body = cb;
        }

        var animator = root.AddComponent<Animator>();
        KnightAnimations.AddStates(animator);
        HumanoidRig.ConfigureLimbs(animator);
        knight.Animator = animator;

        var character = root.AddComponent<MeleeCharacter>();
        character.IsPlayer = look.IsPlayer;
        character.Team = look.Team;
        character.Loadout = new Loadout(sword, shield, look.Armour);
        character.HitEffectHolder = joints[KnightRig.Chest];
        knight.Character = character;
        knight.Feedback = root.AddComponent<KnightFeedback>();
        knight.Feedback.SetBody(body, KnightMaterials.ArmourSlot, KnightMaterials.ClothSlot);
        knight.Feedback.FlashColor = look.IsPlayer ? KnightFeedback.HurtFlash : KnightFeedback.StruckFlash;
        root.AddComponent<KnightRecoil>();

        if (look.Trails)
        {
            WireTrails(character, swords);
        }

        if (look.Physics && look.Ragdoll)
        {
            knight.Ragdoll = root.AddComponent<KnightRagdoll>();
        }

        return knight;
    }

    /// <summary>A sword object for the socket: mesh, hitting volume and (optionally) a trail along the blade.</summary>
    public static SceneObject BuildSword(Transform socket, int number, bool trail = true, bool active = true)
    {
        var obj = new SceneObject($"Sword {number}", socket, active);

        // Turned a quarter about the blade, so a knight on guard shows the flat to a camera behind it
        // rather than the edge; the hitting volume and trail run along the blade and do not change.
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f);
        var mr = obj.AddComponent<MeshRenderer>();
        mr.Mesh = KnightMeshes.Sword(number);
        mr.SharedMaterial = KnightMaterials.Weapon(number);
        var (from, to) = KnightMeshes.BladeSpan(number);
        var weapon = obj.AddComponent<MeleeWeapon>();
        weapon.SwordNumber = number;
        weapon.BladeBase = new Vector3(0f, from, 0f);
        weapon.BladeTip = new Vector3(0f, to, 0f);
        weapon.Radius = 0.06f;
        if (trail)
        {
            var b = new SceneObject("BladeBase", obj.Transform);
            b.Transform.LocalPosition = new Vector3(0f, from + ((to - from) * 0.3f), 0f);
            var t = new SceneObject("BladeTip", obj.Transform);
            t.Transform.LocalPosition = new Vector3(0f, to, 0f);
            var wt = obj.AddComponent<WeaponTrail>();
            wt.Base = b.Transform;
            wt.Tip = t.Transform;
            wt.Lifetime = 0.2f;
            wt.Emit = false;
            wt.Material = KnightMaterials.Trail(number);
            wt.Blend = BlendMode.Additive;
            wt.StartColor = number >= 6 ? new Color(0.6f, 0.8f, 1f, 0.6f) : new Color(1f, 1f, 1f, 0.45f);
            wt.EndColor = new Color(1f, 1f, 1f, 0f);
        }

        return obj;
    }

    public static SceneObject BuildShield(Transform socket, int number, KnightLook look, bool active = true)
    {
        var obj = new SceneObject($"Shield {number}", socket, active);
        var mr = obj.AddComponent<MeshRenderer>();
        mr.Mesh = KnightMeshes.Shield(number, look.Tabard, look.Trim);
        mr.SharedMaterial = KnightMaterials.ShieldMaterial(number);
        obj.AddComponent<MeleeShield>().ShieldNumber = number;
        return obj;
    }

    // Each sword's trail shows while the knight's blade is live.
    private static void WireTrails(MeleeCharacter character, List<SceneObject> swords)
    {
        var trails = new List<WeaponTrail>();
        foreach (var s in swords)
        {
            if (s.GetComponent<WeaponTrail>() is { } t)
            {
                trails.Add(t);
            }
        }

        character.Events.SwingStart.AddListener(() =>
        {
            foreach (var t in trails)
            {
                if (t.SceneObject.ActiveInHierarchy)
                {
                    t.Emit = true;
                }
            }
        });
        character.Events.SwingEnd.AddListener(() =>
        {
            foreach (var t in trails)
            {
                if (t.Emit)
                {
                    t.StopSmoothly(0.12f);
                }
            }
        });
    }
}
