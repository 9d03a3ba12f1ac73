using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.Storage;
using Bladeholm.Game.Effects;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.State;
using Bladeholm.Melee.Rig;

namespace Bladeholm.Game.Content.Motion;

/// <summary>
/// On the equipment screen, makes the item the knight shows blink while it is still locked: a locked
/// sword or shield (<see cref="EmissionM"/> on its mesh) or locked armour (<see cref="EmissionSM"/> on the
/// body). Once bought, or browsed away from, the item is drawn as it was before.
/// </summary>
public sealed class LockedGlow : Behaviour
{
    /// <summary>The warm light a locked item gives off while its glow is on.</summary>
    public static readonly Color GlowColor = new(0.55f, 0.36f, 0.08f);

    /// <summary>Per item: whether it is on the knight and still locked, and the renderer drawing it there.</summary>
    public readonly List<(Func<bool> ShownLocked, Renderer? Renderer)> items = new();

    private readonly Dictionary<Renderer, Glowing> _glowing = new();
    private readonly HashSet<Renderer> _wanted = new();
    private readonly List<Renderer> _done = new();

    /// <summary>
    /// Watches the equipment screen's items on its knight: each sword and shield mesh, and the body for
    /// armour, glows while that item is the one shown and is not owned.
    /// </summary>
    public static LockedGlow OnEquipmentScreen(SceneObject host, SwordsSelection screen, Knight knight)
    {
        var glow = host.AddComponent<LockedGlow>();
        // The stand's knight never fights; its fight glow would put the blade's light back every frame.
        knight.Feedback.Enabled = false;
        var gm = GameManager.Instance;
        static bool Locked(string[] keys, int i) => i < keys.Length && Prefs.GetInt(keys[i]) != 1;
        for (var i = 0; i < screen.swordsMesh.Length; i++)
        {
            var n = i;
            glow.Watch(() => gm.Sword == n + 1 && Locked(screen.swordPrefs, n), screen.swordsMesh[i]?.GetComponent<MeshRenderer>());
        }

        for (var i = 0; i < screen.shieldsmesh.Length; i++)
        {
            var n = i;
            glow.Watch(() => gm.Shield == n + 1 && Locked(screen.shieldPrefs, n), screen.shieldsmesh[i]?.GetComponent<MeshRenderer>());
        }

        glow.Watch(() => gm.Armour >= 1 && Locked(screen.armourPrefs, gm.Armour - 1), knight.BodyRenderer);
        return glow;
    }

    /// <summary>Watches one item: it glows while <paramref name="shownLocked"/> holds.</summary>
    public void Watch(Func<bool> shownLocked, Renderer? renderer) => items.Add((shownLocked, renderer));

    protected override void OnLateFrame()
    {
        _wanted.Clear();
        foreach (var (shownLocked, renderer) in items)
        {
            if (renderer != null && !renderer.Destroyed && shownLocked())
            {
                _wanted.Add(renderer);
            }
        }

        foreach (var renderer in _wanted)
        {
            if (!_glowing.TryGetValue(renderer, out var g))
            {
                g = Start(renderer);
                _glowing[renderer] = g;
            }

            // The screen swaps the body's material when the armour changes: glow on the new one.
            if (!ReferenceEquals(renderer.GetSharedMaterial(0), g.Copy))
            {
                g.Pristine = renderer.GetSharedMaterial(0);
                g.Copy = renderer.Material;
            }

            if (g.Copy != null)
            {
                g.Copy.EmissionColor = GlowColor;
            }
        }

        _done.Clear();
        foreach (var (renderer, g) in _glowing)
        {
            if (!_wanted.Contains(renderer))
            {
                Stop(renderer, g);
                _done.Add(renderer);
            }
        }

        foreach (var r in _done)
        {
            _glowing.Remove(r);
        }
    }

    private static Glowing Start(Renderer renderer)
    {
        EmissionBlink blink = renderer is SkinnedMeshRenderer
            ? renderer.SceneObject.AddComponent<EmissionSM>()
            : renderer.SceneObject.AddComponent<EmissionM>();
        blink.firstDelay = 0.45f;
        blink.secondDelay = 0.55f;
        return new Glowing(blink);
    }

    private static void Stop(Renderer renderer, Glowing g)
    {
        SceneObject.Destroy(g.Blink);
        if (g.Copy != null && ReferenceEquals(renderer.GetSharedMaterial(0), g.Copy))
        {
            renderer.SharedMaterial = g.Pristine;
        }
    }

    private sealed class Glowing(EmissionBlink blink)
    {
        public EmissionBlink Blink { get; } = blink;

        public Material? Pristine { get; set; }

        public Material? Copy { get; set; }
    }
}
