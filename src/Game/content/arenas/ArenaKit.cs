using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Content.Dev;

namespace Bladeholm.Game.Content.Arenas;

/// <summary>
/// The pieces every arena is put together from: blocks, colliders, the dirt border, spike beds, hanging
/// spikes and the ground. Geometry goes into one <see cref="StaticBatch"/>; colliders are bare objects.
/// </summary>
internal sealed class ArenaKit
{
    public const string DirtTag = "Dirt";
    public const string SpikesTag = "Spikes";
    public const string DownSpikesTag = "DownSpikes";

    private static readonly Mesh SpikeCone = MeshBuilder.Cone(0.09f, 0.5f, 8, "Spike");

    public ArenaKit(Arena arena)
    {
        Arena = arena;
        Root = arena.Root;
        Colliders = new SceneObject("Colliders", Root.Transform);
    }

    public Arena Arena { get; }

    public SceneObject Root { get; }

    public SceneObject Colliders { get; }

    public StaticBatch Batch { get; } = new();

    /// <summary>A box drawn with <paramref name="material"/>, textured in world metres, with a solid collider unless told not to.</summary>
    public SceneObject? Block(string name, Material material, Vector3 center, Vector3 size, float tile = 4f, bool solid = true, string? tag = null)
    {
        var mesh = MeshBuilder.Box(size, name);
        SandboxTextures.WorldUv(mesh, center, tile);
        Batch.Add(material, mesh, Matrix4x4.CreateTranslation(center));
        return solid ? Collider(name, center, size, tag) : null;
    }

    /// <summary>A bare box collider (no picture).</summary>
    public SceneObject Collider(string name, Vector3 center, Vector3 size, string? tag = null, bool trigger = false)
    {
        var o = new SceneObject(name, Colliders.Transform);
        if (tag != null)
        {
            o.Tag = tag;
        }

        o.Transform.LocalPosition = center;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>Any mesh placed in the arena, without a collider.</summary>
    public void Visual(Material material, Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
        Batch.Add(material, mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    public void Visual(Material material, Mesh mesh, Vector3 position, Color? tint = null) =>
        Batch.Add(material, mesh, Matrix4x4.CreateTranslation(position), tint);

    /// <summary>
    /// The dirt ring outside the square fighting area: four strips on the deck's top, each its own
    /// "Dirt" collider. The strips along Z own the corners so no two overlap.
    /// </summary>
    public void DirtBorder(Material dirt, float half, float width, float top)
    {
        var outer = half + width;
        const float thickness = 0.3f;
        var y = top - (thickness * 0.5f);
        AddDirt("Dirt North", dirt, new Vector3(0f, y, half + (width * 0.5f)), new Vector3(outer * 2f, thickness, width));
        AddDirt("Dirt South", dirt, new Vector3(0f, y, -half - (width * 0.5f)), new Vector3(outer * 2f, thickness, width));
        AddDirt("Dirt East", dirt, new Vector3(half + (width * 0.5f), y, 0f), new Vector3(width, thickness, half * 2f));
        AddDirt("Dirt West", dirt, new Vector3(-half - (width * 0.5f), y, 0f), new Vector3(width, thickness, half * 2f));
    }

    private void AddDirt(string name, Material dirt, Vector3 center, Vector3 size)
    {
        var o = Block(name, dirt, center, size, tile: 3f, tag: DirtTag)!;
        Arena.Dirt.Add(o);
    }

    /// <summary>A low bed of iron spikes on a plate; its solid collider is tagged "Spikes".</summary>
    public void SpikeBed(string name, Material plate, Material iron, Vector3 center, Vector2 size, float spacing = 0.32f)
    {
        var plateSize = new Vector3(size.X, 0.12f, size.Y);
        Block(name + " Plate", plate, center + new Vector3(0f, 0.06f, 0f), plateSize, tile: 1f, solid: false);
        var nx = Math.Max(1, (int)(size.X / spacing));
        var nz = Math.Max(1, (int)(size.Y / spacing));
        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j < nz; j++)
            {
                var x = (-size.X * 0.5f) + ((i + 0.5f) * size.X / nx);
                var z = (-size.Y * 0.5f) + ((j + 0.5f) * size.Y / nz);
                var h = 0.8f + (0.4f * Hash(i, j));
                Visual(Hazard(iron), SpikeCone, center + new Vector3(x, 0.12f + (0.25f * h), z), Quaternion.Identity, new Vector3(1f, h, 1f));
            }
        }

        var o = Collider(name, center + new Vector3(0f, 0.3f, 0f), new Vector3(size.X, 0.6f, size.Y), SpikesTag);
        Arena.Spikes.Add(o);
    }

    /// <summary>
    /// A beam on two posts with spikes hanging from it, their points at head height: a knight walking
    /// under meets them. The solid collider round the points is tagged "DownSpikes".
    /// </summary>
    public void HangingSpikes(string name, Material wood, Material iron, Vector3 center, float length, bool alongX, float beamHeight = 2.6f)
    {
        var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
        var beamSize = alongX ? new Vector3(length, 0.3f, 0.3f) : new Vector3(0.3f, 0.3f, length);
        Block(name + " Beam", wood, center + new Vector3(0f, beamHeight, 0f), beamSize, tile: 1f, solid: false);
        foreach (var s in new[] { -1f, 1f })
        {
            var post = center + (along * (s * ((length * 0.5f) + 0.15f)));
            Block(name + " Post", wood, post + new Vector3(0f, (beamHeight + 0.15f) * 0.5f, 0f), new Vector3(0.3f, beamHeight + 0.15f, 0.3f), tile: 1f);
        }

        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var n = Math.Max(2, (int)(length / 0.28f));
        for (var i = 0; i < n; i++)
        {
            var t = (-length * 0.5f) + ((i + 0.5f) * length / n);
            var h = 1.1f + (0.5f * Hash(i, 3));
            var tipLength = 0.5f * h;
            var p = center + (along * t) + new Vector3(0f, beamHeight - 0.15f - (tipLength * 0.5f), 0f);
            Visual(Hazard(iron), SpikeCone, p, down, new Vector3(1.4f, h, 1.4f));
        }

        var bottom = beamHeight - 0.15f - 0.8f;
        var size = alongX ? new Vector3(length, beamHeight - bottom, 0.5f) : new Vector3(0.5f, beamHeight - bottom, length);
        var o = Collider(name, center + new Vector3(0f, (beamHeight + bottom) * 0.5f, 0f), size, DownSpikesTag);
        Arena.DownSpikes.Add(o);
    }

    /// <summary>The ground far below with a solid floor, and the fall trigger just above it.</summary>
    public void GroundBelow(Material ground, float depth, float size)
    {
        NoShadows(ground);
        Block("Ground", ground, new Vector3(0f, -depth - 0.5f, 0f), new Vector3(size, 1f, size), tile: 6f);
        var trigger = Collider("Ground Trigger", new Vector3(0f, -depth + 1.5f, 0f), new Vector3(size, 3f, size), trigger: true);
        trigger.Tag = "Ground";
        Arena.GroundTrigger = trigger;
    }

    private readonly HashSet<Material> _shadowless = new();

    private readonly Dictionary<Material, Material> _hazards = new();

    // The spikes' own iron, so their warning glow lights nothing else made of the same metal.
    private Material Hazard(Material iron)
    {
        if (!_hazards.TryGetValue(iron, out var m))
        {
            m = Motion.MotionKit.HazardMaterial(iron);
            _hazards[iron] = m;
        }

        return m;
    }

    /// <summary>Scenery far below or flat on the ground casts no shadow: the shadow map is spent on the deck.</summary>
    public void NoShadows(Material material) => _shadowless.Add(material);

    /// <summary>Makes the merged renderers; call once, after every piece is placed.</summary>
    public void Finish()
    {
        foreach (var r in Batch.Flush(Root, Root.Name))
        {
            if (r.SharedMaterial is { } m && _shadowless.Contains(m))
            {
                r.CastShadows = false;
            }

            if (r.SharedMaterial is { } h && _hazards.ContainsValue(h))
            {
                Motion.MotionKit.HazardBlink(r);
            }
        }
    }

    /// <summary>A fixed pseudo-random number 0..1 from two integers, so arenas look the same every load.</summary>
    public static float Hash(int a, int b)
    {
        var h = (uint)((a * 73856093) ^ (b * 19349663));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xffff) / 65535f;
    }
}
