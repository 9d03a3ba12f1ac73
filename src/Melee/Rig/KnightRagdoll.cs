using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Animation;
using Bladeholm.Engine.Physics;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Melee.Rig;

/// <summary>
/// The knight's ragdoll: a body, a collider and a ball joint on the hips, chest, head and each limb
/// bone. The bodies are made on first use (a living knight pays nothing for them), frozen and with
/// their colliders off, which is the state the game's IK control (DisableRagdoll) expects;
/// <see cref="Collapse"/> stops the animator and hands them to physics, <see cref="Restore"/> takes
/// them back and puts the joints at rest again. The bones are on <see cref="MeleeLayers.Ragdoll"/>, which
/// living knights' capsules pass through.
/// </summary>
public sealed class KnightRagdoll : Behaviour
{
    private readonly List<Bone> _bones = new();
    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> _rest = new();
    private MeleeCharacter? _character;
    private float _deadFor = -1f;

    /// <summary>Falls as a ragdoll this long (simulation seconds) into the death animation; negative never.</summary>
    public float CollapseDelay { get; set; } = 0.55f;

    public bool IsBuilt => _bones.Count > 0;

    /// <summary>The bodies are in the hands of physics.</summary>
    public bool IsCollapsed { get; private set; }

    public IReadOnlyList<Rigidbody> Bodies
    {
        get
        {
            var list = new List<Rigidbody>(_bones.Count);
            foreach (var b in _bones)
            {
                list.Add(b.Body);
            }

            return list;
        }
    }

    /// <summary>Makes the bones' bodies (frozen, colliders off) if they are not there yet.</summary>
    public void Build()
    {
        if (IsBuilt)
        {
            return;
        }

        RememberRest(Transform);

        // Fallen bodies lie among the living without getting in their way.
        var world = SceneObject.Runtime.RequireSystem<PhysicsWorld>();
        if (world.GetLayerCollision(MeleeLayers.Knight, MeleeLayers.Ragdoll))
        {
            world.SetLayerCollision(MeleeLayers.Knight, MeleeLayers.Ragdoll, false);
        }

        Add(KnightRig.Hips, null, 15f, c => Box(c, new Vector3(0.32f, 0.22f, 0.22f), Vector3.Zero), 0f);
        Add(KnightRig.Chest, KnightRig.Hips, 20f, c => Box(c, new Vector3(0.4f, 0.42f, 0.24f), new Vector3(0f, 0.1f, 0f)), 40f);
        Add(KnightRig.Head, KnightRig.Chest, 5f, c => Sphere(c, 0.14f, new Vector3(0f, 0.12f, 0f)), 45f);
        foreach (var side in new[] { "Left", "Right" })
        {
            Add(side + "UpperArm", KnightRig.Chest, 3f, c => Capsule(c, 0.06f, 0.3f, new Vector3(0f, -0.14f, 0f)), 100f);
            Add(side + "LowerArm", side + "UpperArm", 2.5f, c => Capsule(c, 0.055f, 0.32f, new Vector3(0f, -0.15f, 0f)), 80f);
            Add(side + "UpperLeg", KnightRig.Hips, 8f, c => Capsule(c, 0.08f, 0.46f, new Vector3(0f, -0.22f, 0f)), 70f);
            Add(side + "LowerLeg", side + "UpperLeg", 5f, c => Capsule(c, 0.07f, 0.5f, new Vector3(0f, -0.24f, 0f)), 80f);
        }
    }

    /// <summary>Stops the animation and lets the bones fall under physics.</summary>
    public void Collapse()
    {
        Build();
        if (GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = false;
        }

        foreach (var b in _bones)
        {
            b.Body.IsKinematic = false;
            b.Collider.Enabled = true;
        }

        IsCollapsed = true;
    }

    /// <summary>Freezes the bones again, switches their colliders off, puts the joints back at rest and restarts the animator.</summary>
    public void Restore()
    {
        foreach (var b in _bones)
        {
            b.Body.IsKinematic = true;
            b.Collider.Enabled = false;
        }

        foreach (var (t, pose) in _rest)
        {
            if (!t.SceneObject.IsDestroyed)
            {
                t.LocalPosition = pose.Position;
                t.LocalRotation = pose.Rotation;
            }
        }

        if (GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = true;
        }

        IsCollapsed = false;
        _deadFor = -1f;
    }

    protected override void OnCreate()
    {
        _character = GetComponent<MeleeCharacter>();
        if (_character != null)
        {
            _character.Events.Revived.AddListener(Restore);
        }
    }

    protected override void OnPhysicsStep()
    {
        var c = _character;
        if (c == null || CollapseDelay < 0f)
        {
            return;
        }

        if (!c.IsDead)
        {
            _deadFor = -1f;
            return;
        }

        if (IsCollapsed)
        {
            return;
        }

        _deadFor = _deadFor < 0f ? 0f : _deadFor + Time.DeltaTime;
        if (_deadFor >= CollapseDelay)
        {
            Collapse();
        }
    }

    private void RememberRest(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            _rest[child] = (child.LocalPosition, child.LocalRotation);
            RememberRest(child);
        }
    }

    private void Add(string joint, string? parent, float mass, Func<SceneObject, Collider> shape, float swing)
    {
        var t = Transform.FindDeep(joint);
        if (t == null)
        {
            Log.Warning($"{Name}: no joint '{joint}' for the ragdoll");
            return;
        }

        t.SceneObject.Layer = MeleeLayers.Ragdoll;
        var body = t.SceneObject.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.IsKinematic = true;
        body.Drag = 0.1f;
        body.AngularDrag = 0.8f;
        var collider = shape(t.SceneObject);
        collider.Enabled = false;
        collider.Friction = 0.8f;
        if (parent != null && _bones.Find(b => b.Joint.SceneObject.Name == parent) is { } up)
        {
            var j = t.SceneObject.AddComponent<BallJoint>();
            j.ConnectedBody = up.Body;
            j.Anchor = Vector3.Zero;
            j.Axis = joint is KnightRig.Chest or KnightRig.Head ? Vector3.UnitY : -Vector3.UnitY;
            j.SwingLimit = swing;
        }

        _bones.Add(new Bone(t, body, collider));
    }

    private static Collider Box(SceneObject o, Vector3 size, Vector3 center)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        return c;
    }

    private static Collider Sphere(SceneObject o, float radius, Vector3 center)
    {
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Center = center;
        return c;
    }

    private static Collider Capsule(SceneObject o, float radius, float height, Vector3 center)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Center = center;
        return c;
    }

    private sealed record Bone(Transform Joint, Rigidbody Body, Collider Collider);
}
