/*
 * Gives tests a written order of hook calls, which can span several objects when they share one
 * Journal list; Label and Journal should be set right after AddComponent, before the step that
 * runs the create hook.
 */
using Bladeholm.Engine;

namespace Bladeholm.Engine.Tests.Core;

/// <summary>Writes every hook it gets into a shared journal, as "name:hook".</summary>
internal sealed class HookRecorder : Behaviour
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "";

    public Action<HookRecorder>? OnCreateAction { get; set; }

    public Action<HookRecorder>? OnFrameAction { get; set; }

    public int Frames { get; private set; }

    private void Note(string hook) => Journal.Add($"{Label}:{hook}");

    protected internal override void OnCreate()
    {
        // The entry is written before the action runs, so whatever the action causes comes later
        // in the journal.
        Note("create");
        OnCreateAction?.Invoke(this);
    }

    protected internal override void OnEnabled() => Note("enabled");

    protected internal override void OnFirstFrame() => Note("first");

    protected internal override void OnFrame()
    {
        // Counted before the action, which therefore sees the current frame included.
        Frames++;
        Note("frame");
        OnFrameAction?.Invoke(this);
    }

    protected internal override void OnPhysicsStep() => Note("physics");

    protected internal override void OnDisabled() => Note("disabled");

    protected internal override void OnDestroyed() => Note("destroyed");
}
