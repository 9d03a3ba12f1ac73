using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Content.Arenas;

/// <summary>
/// Collects an arena's still geometry by material and makes one mesh renderer per material at the end,
/// so a whole arena costs a handful of draw calls instead of one per block.
/// </summary>
internal sealed class StaticBatch
{
    private readonly Dictionary<Material, List<MeshPart>> _parts = new();
    private readonly List<Material> _order = new();

    /// <summary>Adds a placed mesh drawn with <paramref name="material"/>.</summary>
    public void Add(Material material, Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        if (!_parts.TryGetValue(material, out var list))
        {
            list = new List<MeshPart>();
            _parts.Add(material, list);
            _order.Add(material);
        }

        list.Add(new MeshPart(mesh, transform, tint));
    }

    /// <summary>Merges everything collected into renderers under <paramref name="parent"/>; the batch is empty afterwards.</summary>
    public List<MeshRenderer> Flush(SceneObject parent, string prefix)
    {
        var made = new List<MeshRenderer>(_order.Count);
        foreach (var material in _order)
        {
            var list = _parts[material];
            if (list.Count == 0)
            {
                continue;
            }

            var o = new SceneObject($"{prefix} {material.Name}", parent.Transform);
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.Mesh = MeshBuilder.Merge(list, $"{prefix} {material.Name}");
            renderer.SharedMaterial = material;
            made.Add(renderer);
        }

        _parts.Clear();
        _order.Clear();
        return made;
    }
}
