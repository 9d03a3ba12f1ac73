using System.Numerics;

namespace Bladeholm.Engine.Rendering;

/// <summary>
/// Base of everything drawn with materials. <see cref="SharedMaterial"/> is the material as assigned (maybe used by many);
/// <see cref="Material"/> makes this renderer its own copy on first access, so changes show on this object only.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = [null];
    private Material?[] _ownCopies = [null];
    private RenderWorld? _world;

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Among transparent things, higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Drawn only when the component is enabled and its object active.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    public int MaterialCount => _materials.Length;

    public Material? SharedMaterial
    {
        get => _materials[0];
        set => _materials[0] = value;
    }

    /// <summary>This renderer's own copy of its first material (made on first access from the shared one).</summary>
    public Material? Material
    {
        get => OwnCopy(0);
        set => _materials[0] = value;
    }

    /// <summary>A new array of the assigned materials.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => Resize(value);
    }

    /// <summary>A new array of this renderer's own copies of all its materials.</summary>
    public Material?[] Materials
    {
        get
        {
            var copies = new Material?[_materials.Length];
            for (int i = 0; i < copies.Length; i++) copies[i] = OwnCopy(i);
            return copies;
        }

        set => Resize(value);
    }

    /// <summary>The material in slot <paramref name="index"/> without copying (for drawing).</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)_materials.Length ? _materials[index] : null;

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds WorldBounds { get; }

    private Material? OwnCopy(int slot)
    {
        var current = _materials[slot];
        if (current == null || ReferenceEquals(current, _ownCopies[slot])) return current;
        var copy = new Material(current) { Name = current.Name + " (Instance)" };
        _ownCopies[slot] = copy;
        _materials[slot] = copy;
        return copy;
    }

    private void Resize(Material?[]? value)
    {
        var arr = value == null || value.Length == 0 ? new Material?[] { null } : (Material?[])value.Clone();
        var copies = new Material?[arr.Length];
        for (int i = 0; i < arr.Length && i < _ownCopies.Length; i++)
        {
            if (ReferenceEquals(arr[i], _ownCopies[i])) copies[i] = _ownCopies[i];
        }

        _materials = arr;
        _ownCopies = copies;
    }

    protected internal override void OnEnabled()
    {
        _world ??= SceneObject.Runtime.RequireSystem<RenderWorld>();
        _world.Add(this);
    }

    protected internal override void OnDisabled() => _world?.Remove(this);

    protected internal override void OnDestroyed() => _world?.Remove(this);
}

/// <summary>Draws one mesh with the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds WorldBounds =>
        Mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transformed(Transform.LocalToWorld);
}

/// <summary>One piece of a jointed figure: a mesh that follows a joint, placed by an offset in the joint's space.</summary>
public sealed class SkinPart
{
    public SkinPart(Transform joint, Mesh mesh, Matrix4x4 offset, int materialIndex)
    {
        Joint = joint;
        Mesh = mesh;
        Offset = offset;
        MaterialIndex = materialIndex;
    }

    public Transform Joint { get; set; }

    public Mesh Mesh { get; set; }

    /// <summary>Mesh space to joint space (row-vector convention).</summary>
    public Matrix4x4 Offset { get; set; }

    /// <summary>Which of the renderer's materials this part is drawn with.</summary>
    public int MaterialIndex { get; set; }

    public Matrix4x4 WorldMatrix => Offset * Joint.LocalToWorld;
}

/// <summary>
/// A figure whose pieces follow the joints of a skeleton. All pieces share the renderer's materials,
/// so one body material dresses the whole figure.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private readonly List<SkinPart> _parts = new();

    public IReadOnlyList<SkinPart> Parts => _parts;

    /// <summary>The joint the figure hangs from (informative; bounds come from the parts).</summary>
    public Transform? RootBone { get; set; }

    public SkinPart AddPart(Transform joint, Mesh mesh, Matrix4x4 offset, int materialIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(joint);
        ArgumentNullException.ThrowIfNull(mesh);
        var p = new SkinPart(joint, mesh, offset, materialIndex);
        _parts.Add(p);
        return p;
    }

    public SkinPart AddPart(Transform joint, Mesh mesh, Vector3 localPosition, int materialIndex = 0) =>
        AddPart(joint, mesh, Matrix4x4.CreateTranslation(localPosition), materialIndex);

    public bool RemovePart(SkinPart part) => _parts.Remove(part);

    public void ClearParts() => _parts.Clear();

    /// <summary>A part is drawn while its joint's object is alive and active.</summary>
    public static bool PartVisible(SkinPart part) => !part.Joint.SceneObject.IsDestroyed && part.Joint.SceneObject.ActiveInHierarchy;

    public override Bounds WorldBounds
    {
        get
        {
            Bounds? b = null;
            foreach (var p in _parts)
            {
                if (!PartVisible(p)) continue;
                var pb = p.Mesh.Bounds.Transformed(p.WorldMatrix);
                b = b is { } acc ? acc.Encapsulate(pb) : pb;
            }

            return b ?? new Bounds(Transform.Position, Vector3.Zero);
        }
    }
}

/// <summary>Draws a sprite as a flat picture in the object's XY plane, facing -Z.</summary>
public sealed class SpriteRenderer : Renderer
{
    public SpriteRenderer()
    {
        CastShadows = false;
        ReceiveShadows = false;
    }

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Size of the sprite in local units (before the object's scale).</summary>
    public Vector2 LocalSize => Sprite?.WorldSize ?? Vector2.Zero;

    /// <summary>Bounds in the object's own space, from the sprite's size and pivot.</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (Sprite == null) return default;
            var size = Sprite.WorldSize;
            var centre = (new Vector2(0.5f) - Sprite.Pivot) * size;
            return new Bounds(new Vector3(centre, 0), new Vector3(size * 0.5f, 0));
        }
    }

    public override Bounds WorldBounds => LocalBounds.Transformed(Transform.LocalToWorld);
}
