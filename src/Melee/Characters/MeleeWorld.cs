using Bladeholm.Engine;
using Bladeholm.Melee.Effects;

namespace Bladeholm.Melee.Characters;

/// <summary>The runtime's registry of melee characters (the ones active and enabled).</summary>
public sealed class MeleeWorld : EngineSystem
{
    private readonly List<MeleeCharacter> _characters = new();

    public IReadOnlyList<MeleeCharacter> Characters => _characters;

    /// <summary>The registry of the running runtime, once a character (or the host) has added it.</summary>
    public static MeleeWorld? Current => EngineRuntime.Current?.GetSystem<MeleeWorld>();

    private MeleeEventHub _events = new();
    private Scene? _eventsScene;

    /// <summary>The events of the scene being built or played, for the game to listen to.</summary>
    public MeleeEventHub Events
    {
        get
        {
            // The hub belongs to the scene that first uses it, as an object made in that scene would.
            _eventsScene ??= Runtime.Scenes.SceneForNewObjects;
            return _events;
        }
    }

    public override void SceneUnloaded(Scene scene)
    {
        if (_eventsScene == null || _eventsScene == scene)
        {
            _events = new MeleeEventHub();
            _eventsScene = null;
        }
    }

    /// <summary>
    /// No hit or block sounds in this fight (sparks still fly): set by the level set-up for levels whose
    /// own sound design has none.
    /// </summary>
    public bool HitSoundsSilenced { get; set; }

    /// <summary>What the knights' feet land on, so their footsteps sound it; none when null.</summary>
    public GroundKind? Ground { get; set; }

    /// <summary>The runtime's registry, added on first use.</summary>
    public static MeleeWorld For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.RequireSystem<MeleeWorld>();
    }

    /// <summary>The player character, if one is active.</summary>
    public MeleeCharacter? Player
    {
        get
        {
            for (var i = 0; i < _characters.Count; i++)
            {
                if (_characters[i].IsPlayer)
                {
                    return _characters[i];
                }
            }

            return null;
        }
    }

    internal void Add(MeleeCharacter c)
    {
        if (!_characters.Contains(c))
        {
            _characters.Add(c);
        }
    }

    internal void Remove(MeleeCharacter c) => _characters.Remove(c);

    public override void ObjectDestroyed(SceneObject obj)
    {
        for (var i = _characters.Count - 1; i >= 0; i--)
        {
            if (_characters[i].SceneObject == obj)
            {
                _characters.RemoveAt(i);
            }
        }
    }
}
