using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Melee.Rig;

/// <summary>
/// What the knight's body renderer is dressed in. The armours differ in shape, not only in material, so
/// changing the armour (the equipment screen's browsing, the game's armour switch) goes through
/// <see cref="SetArmour"/>, which lays the pieces of the new armour on the joints and puts its material
/// in the armour slot. The builder adds it next to the body renderer.
/// </summary>
public sealed class KnightOutfit : Behaviour
{
    private IReadOnlyDictionary<string, Transform> _joints = new Dictionary<string, Transform>();

    public KnightLook Look { get; private set; } = new();

    public int Armour => Math.Clamp(Look.Armour, 1, 3);

    /// <summary>Dresses <paramref name="body"/> for <paramref name="look"/> on <paramref name="joints"/>.</summary>
    internal void Dress(SkinnedMeshRenderer body, KnightLook look, IReadOnlyDictionary<string, Transform> joints)
    {
        _joints = joints;
        Look = look;
        body.ClearParts();
        foreach (var piece in KnightMeshes.Body(look))
        {
            if (joints.TryGetValue(piece.Joint, out var joint))
            {
                body.AddPart(joint, piece.Mesh, Matrix4x4.Identity, piece.Slot);
            }
        }
    }

    /// <summary>
    /// Puts on armour <paramref name="armour"/> (1 leather, 2 mail, 3 plate): its shape, and
    /// <paramref name="material"/> (or the armour's own) in the armour slot.
    /// </summary>
    public void SetArmour(int armour, Material? material = null)
    {
        var body = GetComponent<SkinnedMeshRenderer>();
        if (body == null)
        {
            Log.Warning($"{Name}: an outfit needs the body renderer on the same object");
            return;
        }

        armour = Math.Clamp(armour, 1, 3);
        if (armour != Armour)
        {
            Dress(body, Look with { Armour = armour }, _joints);
        }

        var materials = body.SharedMaterials;
        if (materials.Length > KnightMaterials.ArmourSlot)
        {
            materials[KnightMaterials.ArmourSlot] = material ?? KnightMaterials.Armour(armour);
            body.SharedMaterials = materials;
        }
    }
}
