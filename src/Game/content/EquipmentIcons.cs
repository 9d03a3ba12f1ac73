using System.Collections.Concurrent;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Melee;
using Bladeholm.Melee.Rig;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Content;

/// <summary>
/// Pictures of every sword, shield and armour drawn from the same 3D models the knights carry, for
/// the equipment screen's lists. Each is made once (a few milliseconds on the CPU) and kept.
/// </summary>
public static class EquipmentIcons
{
    /// <summary>Pixels across (and down) of every icon.</summary>
    public const int Size = 128;

    private static readonly ConcurrentDictionary<(EquipmentCategory, int), Texture> Cache = new();
    private static readonly ConcurrentDictionary<(EquipmentCategory, int), Sprite> Sprites = new();

    /// <summary>The icon of item <paramref name="number"/> (from 1) of a category; throws outside the category's range.</summary>
    public static Texture Render(EquipmentCategory category, int number)
    {
        var item = Equipment.Get(category, number);
        return Cache.GetOrAdd((category, number), _ => Draw(category, number, item.Name));
    }

    /// <summary>The icon as a sprite for the UI kit's images.</summary>
    public static Sprite Sprite(EquipmentCategory category, int number) =>
        Sprites.GetOrAdd((category, number), k => Engine.Rendering.Sprite.FromTexture(Render(k.Item1, k.Item2)));

    // Point up and to the right, the flat turned a little toward the light.
    private static readonly Quaternion SwordView = MathUtil.FromEulerDegrees(0f, 25f, 0f) * MathUtil.FromEulerDegrees(0f, 0f, -45f);
    private static readonly Quaternion ShieldView = MathUtil.FromEulerDegrees(8f, -22f, 0f);
    private static readonly Quaternion BodyView = MathUtil.FromEulerDegrees(6f, -28f, 0f);

    // The longest sword and the biggest shield fill their frames; the others are drawn to the same
    // scale, so the list shows a cheap short blade growing into a long one.
    private static readonly Lazy<float> SwordSpan = new(() => MeshSnapshot.Extent([SwordPart(LoadoutStats.SwordCount)], SwordView));
    private static readonly Lazy<float> ShieldSpan = new(() => MeshSnapshot.Extent([ShieldPart(LoadoutStats.ShieldCount)], ShieldView));

    private static Texture Draw(EquipmentCategory category, int number, string name) => category switch
    {
        EquipmentCategory.Sword => MeshSnapshot.Render([SwordPart(number)], SwordView, Size, $"Icon {name}", span: SwordSpan.Value),
        EquipmentCategory.Shield => MeshSnapshot.Render([ShieldPart(number)], ShieldView, Size, $"Icon {name}", span: ShieldSpan.Value),
        _ => MeshSnapshot.Render(Body(number), BodyView, Size, $"Icon {name}", margin: 0.04f),
    };

    private static SnapshotPart SwordPart(int number) => Weapon(KnightMeshes.Sword(number), KnightMaterials.Weapon(number));

    private static SnapshotPart ShieldPart(int number) =>
        Weapon(KnightMeshes.Shield(number, KnightPalette.PlayerBlue, KnightPalette.PlayerGold), KnightMaterials.ShieldMaterial(number));

    private static SnapshotPart Weapon(Mesh mesh, Material material) =>
        new(mesh, Matrix4x4.Identity, material.Color, material.IsKeywordEnabled(Material.EmissionKeyword) ? material.EmissionColor : default, material.Smoothness * 0.5f);

    // The player's armour at rest, in the player's colours, from the knees up.
    private static List<SnapshotPart> Body(int armour)
    {
        var pose = KnightRig.RestPose();
        Material[] slots = [KnightMaterials.Armour(armour), KnightMaterials.Cloth(), KnightMaterials.Dark()];
        var parts = new List<SnapshotPart>();
        foreach (var piece in KnightMeshes.Body(KnightLook.Player(armour: armour)))
        {
            if (piece.Joint is KnightRig.LeftFoot or KnightRig.RightFoot or KnightRig.LeftLowerLeg or KnightRig.RightLowerLeg)
            {
                continue;
            }

            var m = slots[piece.Slot];
            parts.Add(new SnapshotPart(piece.Mesh, pose[piece.Joint], m.Color, default, m.Smoothness * 0.5f));
        }

        return parts;
    }
}
