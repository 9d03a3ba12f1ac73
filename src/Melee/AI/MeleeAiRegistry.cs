using Bladeholm.Engine;

namespace Bladeholm.Melee.AI;

/// <summary>
/// The runtime's enemy AIs (every one created in the scene, enabled or not) and their shared attack
/// tokens. The host adds it (MeleeSystems.AddTo); a bare runtime gets one when its first AI is made.
/// </summary>
public sealed class MeleeAiRegistry : EngineSystem
{
    private readonly List<MeleeAI> _all = new();

    public IReadOnlyList<MeleeAI> All => _all;

    public AttackTokenManager Tokens { get; } = new();

    private int _seedCounter;

    /// <summary>A seed for an AI that was given none: distinct per AI, and the same run after run in one runtime.</summary>
    internal int NextSeed() => ++_seedCounter * 7919;

    public static MeleeAiRegistry For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.RequireSystem<MeleeAiRegistry>();
    }

    internal void Add(MeleeAI ai)
    {
        if (!_all.Contains(ai))
        {
            _all.Add(ai);
        }
    }

    internal void Remove(MeleeAI ai)
    {
        _all.Remove(ai);
        Tokens.Release(ai);
    }

    public override void ObjectDestroyed(SceneObject obj)
    {
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].SceneObject == obj)
            {
                Tokens.Release(_all[i]);
                _all.RemoveAt(i);
            }
        }
    }

    public override void SceneUnloaded(Scene scene)
    {
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].SceneObject.Scene == scene)
            {
                Tokens.Release(_all[i]);
                _all.RemoveAt(i);
            }
        }
    }
}
