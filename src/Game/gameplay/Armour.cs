using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.State;

namespace Bladeholm.Game.Gameplay;

/// <summary>Puts the chosen armour's material on the player's body.</summary>
public sealed class Armour : Behaviour
{
    public Material[] mats = [];

    protected override void OnCreate()
    {
        var index = GameManager.Instance.Armour - 1;
        var body = GetComponent<SkinnedMeshRenderer>();
        if (body == null || index < 0 || index >= mats.Length)
        {
            Log.Warning($"Armour: no body or no material for armour {index + 1}");
            return;
        }

        body.SharedMaterial = mats[index];
    }
}
