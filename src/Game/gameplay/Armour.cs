/*
 * Dresses the body at creation: the armour number in GameManager picks a material, handed to
 * KnightOutfit when the object has one, otherwise set directly on the skinned mesh.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.State;
using Bladeholm.Melee.Rig;

namespace Bladeholm.Game.Gameplay;

/// <summary>Puts the chosen armour on the player's body: its shape and its material.</summary>
public sealed class Armour : Behaviour
{
    public Material[] mats = [];

    protected override void OnCreate()
    {
        // Armour numbers count from 1: armour 1 uses mats[0], while 0 gives -1 and is rejected
        // below.
        var index = GameManager.Instance.Armour - 1;
        var body = GetComponent<SkinnedMeshRenderer>();
        if (body == null || index < 0 || index >= mats.Length)
        {
            Log.Warning($"Armour: no body or no material for armour {index + 1}");
            return;
        }

        if (GetComponent<KnightOutfit>() is { } outfit)
        {
            outfit.SetArmour(index + 1, mats[index]);
            return;
        }

        body.SharedMaterial = mats[index];
    }
}
