/*
 * Places a scene object in a tree and converts between its local pose and the world. Local
 * position, rotation and scale are the stored truth; world values are worked out on demand through
 * the chain of parents, and world setters convert back to local ones. The world matrix is cached
 * per node: a change marks the node and its descendants dirty, and the next read of LocalToWorld
 * rebuilds what it needs from the parent down. SetParent changes the links in both directions, and
 * leaves transforms without a parent to the SceneObject's root list.
 */
using System.Numerics;

namespace Bladeholm.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// Axes: +X right, +Y up, +Z forward.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// List order is sibling order. A child listed here must have this transform as its _parent, so
    /// both links change together in SetParent.
    /// </summary>
    private readonly List<Transform> _children = new();

    // World matrix cache; bumped whenever this or an ancestor changes.
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent => _parent;

    /// <summary>
    /// This is the live list, not a copy: re-parenting or reordering a child inside a foreach over
    /// it makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Kept at unit length so that repeated products, as in Rotate, do not drift into
            // scaling.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// Row vectors apply the leftmost matrix first: scale, then rotation, then translation. With
    /// scale 2, no rotation and position (5,0,0), the point (1,0,0) becomes (2,0,0) and then
    /// (7,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row-vector convention, as System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                // Reading the parent's property, not its field, refreshes dirty ancestors first.
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _worldDirty = false;
            }

            return _world;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // Inverted anew on each read, so code converting many points should hold on to the
            // result.
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
            }
            else
            {
                // The position is stored in the parent's space. Under an unrotated parent at
                // (10,0,0) with scale 2, the world value (14,0,0) is stored as (2,0,0).
                LocalPosition = Vector3.Transform(value, _parent.WorldToLocal);
            }
        }
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right-hand factor first, the reverse of the matrix order
        // above, so the local rotation stands on the right.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set
        {
            if (_parent == null)
            {
                LocalRotation = value;
            }
            else
            {
                // Solves parent * local = value for local.
                LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
            }
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Approximate world scale (ignores skew from rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public int SiblingIndex
    {
        get => _parent == null ? SceneObject.RootIndex : _parent._children.IndexOf(this);
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            SceneObject.MoveRootTo(index);
            return;
        }

        var list = _parent._children;
        // Removal comes first, so the index counts places among the other siblings. In [A, B, C],
        // moving A to 2 leaves [B, C] and inserts at 2, giving [B, C, A]; int.MaxValue is clamped
        // to the end in the same way.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Re-parents this transform; keeps the world pose unless told otherwise.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent)
        {
            return;
        }

        // The walk starts at the new parent itself, so parenting a transform to itself also
        // throws. It runs before anything is changed, so a refused call leaves the tree as it was.
        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
            }
        }

        // Read before the links change, because these getters go through the old _parent.
        var pos = Position;
        var rot = Rotation;
        var wasActive = SceneObject.ActiveInHierarchy;

        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            SceneObject.DetachFromRoots();
        }

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SceneObject.AdoptScene(parent.SceneObject.Scene);
        }
        else
        {
            SceneObject.AttachToRoots();
        }

        if (keepWorldPose)
        {
            // These setters now convert through the new parent. Scale is not converted, so the
            // world size can change even when the pose is kept.
            Position = pos;
            Rotation = rot;
        }

        // Needed when the pose is not kept: no setter has run then, yet the new parent gives a
        // different world matrix.
        MarkDirty();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// Walks down one level of direct children per name, so "a/b" finds b under a. The first child
    /// with a matching name is taken without backtracking: a second "a" is not tried when the first
    /// lacks "b".
    /// </summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    /// <summary>Depth-first search of this transform's descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name)
            {
                return c;
            }

            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a direct child later in the list.
            var deep = c.FindDeep(name);
            if (deep != null)
            {
                return deep;
            }
        }

        return null;
    }

    /// <summary>
    /// Also true for the transform itself, since the walk up starts there.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // Compares squared length, so a target within about 1e-6 units gives no usable direction
        // and the rotation stays as it is.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Moves along the object's own axes (or world axes when <paramref name="self"/> is false).</summary>
    public void Translate(Vector3 delta, bool self = true)
    {
        // The delta is only rotated, not scaled: (0,0,1) moves one world unit forward even under a
        // parent with scale 2.
        Position += self ? Vector3.Transform(delta, Rotation) : delta;
    }

    /// <summary>Rotates by Euler degrees about the object's own axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool self = true)
    {
        var q = MathUtil.FromEulerDegrees(eulerDegrees);
        if (self)
        {
            // On the right, q is applied before the existing rotation and so turns about the
            // object's own axes; on the left, as below, it turns about the world's.
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees);
        // The offset from the point is turned and added back. Around the origin, 90 degrees about
        // +Y takes (1,0,0) to (0,0,-1); the next line turns the object by the same amount.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// Uses rotation alone, so the vector keeps its length, whereas TransformPoint also applies
    /// scale and translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    private void MarkDirty()
    {
        // Only a dirty leaf can stop here; a dirty node with children still passes the mark on to
        // them.
        if (_worldDirty && _children.Count == 0)
        {
            return;
        }

        _worldDirty = true;
        foreach (var c in _children)
        {
            c.MarkDirty();
        }
    }

    /// <summary>
    /// Changes only this list: the child's _parent still points here afterwards, and no matrix is
    /// marked dirty.
    /// </summary>
    internal void RemoveChildInternal(Transform child) => _children.Remove(child);
}
