using System.Collections;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Game.Effects;

/// <summary>
/// Blinks the glow of the object's first material: on for <see cref="firstDelay"/> seconds, off for
/// <see cref="secondDelay"/>, for as long as the object is active. The renderer's own copy of the
/// material is switched, so objects sharing the material keep their look.
/// </summary>
public abstract class EmissionBlink : Behaviour
{
    /// <summary>Seconds the glow stays on.</summary>
    public float firstDelay = 1f;

    /// <summary>Seconds the glow stays off.</summary>
    public float secondDelay = 1f;

    /// <summary>The renderer of the object, fetched when the blink starts.</summary>
    public Renderer? skin;

    private Sequence? _glow;

    /// <summary>The renderer kind this blink drives, on its own object.</summary>
    protected abstract Renderer? FindRenderer();

    protected void StartBlink()
    {
        skin = FindRenderer();
        if (skin == null)
        {
            Log.Warning($"{GetType().Name} on '{Name}' has no renderer to blink");
            return;
        }

        // A component switched off and on again while its object stayed active must not run two loops.
        StopSequence(_glow);
        _glow = StartSequence(Glow());
    }

    /// <summary>One blink after another, in scaled seconds.</summary>
    public IEnumerator Glow()
    {
        while (true)
        {
            var material = skin?.Material;
            if (material == null)
            {
                yield break;
            }

            material.EnableKeyword(Material.EmissionKeyword);
            yield return Wait.Seconds(firstDelay);
            material.DisableKeyword(Material.EmissionKeyword);
            yield return Wait.Seconds(secondDelay);
        }
    }
}

/// <summary>Blinks a plain mesh; the blink starts again, glow on, every time the behaviour is enabled.</summary>
public class EmissionM : EmissionBlink
{
    protected override Renderer? FindRenderer() => GetComponent<MeshRenderer>();

    protected override void OnEnabled() => StartBlink();
}

/// <summary>Blinks a skinned mesh from its first frame on; once its object is hidden the blink is over for good.</summary>
public class EmissionSM : EmissionBlink
{
    protected override Renderer? FindRenderer() => GetComponent<SkinnedMeshRenderer>();

    protected override void OnFirstFrame() => StartBlink();
}
