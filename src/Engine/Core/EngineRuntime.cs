using Bladeholm.Engine.Services.Analytics;
using Bladeholm.Engine.Storage;
using Bladeholm.Engine.Audio;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine;

/// <summary>
/// The frame loop and everything alive in it: the scenes, the systems, the progress store and the analytics
/// service. Hosts create it and add its systems; the static facades behaviours call forward to the current one.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    // The current runtime follows the flow of control (threads and awaits started from it), not the process:
    // two runtimes made side by side, as parallel tests do, each see their own.
    private static readonly AsyncLocal<EngineRuntime?> _current = new();

    // The runtime whose frame this thread is running. A frame runs start to end on one thread, and behaviours
    // ask for the current runtime thousands of times in it: a thread field is much cheaper to read.
    [ThreadStatic]
    private static EngineRuntime? t_inFrame;

    private readonly List<Component> _pendingCreate = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _physicsList = new();
    private readonly List<Component> _lateList = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<(SceneObject Obj, double Due)> _destroyLater = new();
    private readonly List<EngineSystem> _systems = new();
    private EngineSystem[] _systemsSnapshot = [];
    private bool _systemsChanged = true;
    private bool _listsDirty;
    private readonly Dictionary<Type, object> _shared = new();
    private IKeyValueStore _store = new MemoryKeyValueStore();
    private AnalyticsService _analytics = new(null);
    private bool _disposed;

    /// <summary>A runtime with a memory store and memory-only analytics; it becomes the current one.</summary>
    public EngineRuntime()
    {
        Time = new TimeState();
        Scenes = new SceneManager(this);
        Sequences = new SequenceScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        Input = new InputState();
        Audio = new AudioSystem();
        Enter();
        AddSystem(Audio);
    }

    /// <summary>The runtime behaviours live in: the one last made or entered on this flow of control.</summary>
    public static EngineRuntime? Current => t_inFrame ?? _current.Value;

    /// <summary>Makes this the current runtime for the calling flow (a host does so on the thread that runs frames).</summary>
    public void Enter()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current.Value = this;
    }

    /// <summary>The progress store. A memory one until the host opens the real one.</summary>
    public IKeyValueStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The analytics service. A memory-only one until the host opens the one writing to the data folder.</summary>
    public AnalyticsService Analytics
    {
        get => _analytics;
        set => _analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The log lines written while this runtime was current (see <see cref="Log.RecentLines"/>).</summary>
    internal Queue<LogLine> KeptLog { get; } = new();

    /// <summary>Links, quitting, the network, the screen and vibration, as the host set them up.</summary>
    public Platform.PlatformServices PlatformServices { get; } = new();

    /// <summary>
    /// The one object of type T that lives as long as this runtime, made by <paramref name="make"/> the first
    /// time it is asked for (the game's own process-wide singletons live here, so every runtime has its own).
    /// </summary>
    public T Shared<T>(Func<T> make)
        where T : class
    {
        lock (_shared)
        {
            if (_shared.TryGetValue(typeof(T), out var existing))
            {
                return (T)existing;
            }

            var made = make();
            _shared[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The object of type T this runtime keeps, if one was made (see <see cref="Shared{T}"/>).</summary>
    public T? FindShared<T>()
        where T : class
    {
        lock (_shared)
        {
            return _shared.TryGetValue(typeof(T), out var existing) ? (T)existing : null;
        }
    }

    public TimeState Time { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; }

    public AudioSystem Audio { get; }

    public IRenderer Renderer { get; set; } = new NullRenderer();

    internal SequenceScheduler Sequences { get; }

    internal DelayedCallScheduler DelayedCalls { get; }

    /// <summary>
    /// The behaviours with a timed sequence running or a delayed call pending, one entry per sequence or
    /// call: what a finished scene must not leave behind (soak tests, diagnostics).
    /// </summary>
    public IReadOnlyList<(Behaviour Owner, string What)> PendingTimedWork() => [.. Sequences.Owners(), .. DelayedCalls.Pending()];

    /// <summary>Set while a frame runs; handy for guards and tests.</summary>
    public bool InFrame { get; private set; }

    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>
    /// Adds a system. Systems run in the order of their <see cref="EngineSystem.Slot"/>; systems of the same
    /// slot run in the order they were added.
    /// </summary>
    public T AddSystem<T>(T system)
        where T : EngineSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        system.Runtime = this;
        var at = _systems.Count;
        while (at > 0 && _systems[at - 1].Slot > system.Slot)
        {
            at--;
        }

        _systems.Insert(at, system);
        _systemsChanged = true;
        return system;
    }

    private EngineSystem[] SystemsSnapshot()
    {
        if (_systemsChanged)
        {
            _systemsSnapshot = _systems.ToArray();
            _systemsChanged = false;
        }

        return _systemsSnapshot;
    }

    public T? GetSystem<T>()
        where T : EngineSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Gets the system of this type, adding a new one the first time.</summary>
    public T RequireSystem<T>()
        where T : EngineSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time (clamped, see <see cref="TimeState.ClampFrameSeconds"/>).</summary>
    public void RunFrame(float realSeconds)
    {
        Enter();
        var outer = t_inFrame;
        t_inFrame = this;
        try
        {
            RunFrameOnThisThread(realSeconds);
        }
        finally
        {
            t_inFrame = outer;
        }
    }

    private void RunFrameOnThisThread(float realSeconds)
    {
        InFrame = true;
        var t = Time;
        realSeconds = TimeState.ClampFrameSeconds(realSeconds);
        t.UnscaledDeltaTime = realSeconds;
        t.DeltaTime = realSeconds * t.TimeScale;
        t.RealTimeExact += realSeconds;
        t.GameTimeExact += t.DeltaTime;
        t.FrameCount++;

        foreach (var s in SystemsSnapshot())
        {
            s.BeginFrame();
        }

        JoinPending();
        RunFirstFrames();

        // Physics: fixed steps of scaled time; none at all while time is frozen.
        if (t.TimeScale > 0f)
        {
            t.PhysicsAccumulator = Math.Min(t.PhysicsAccumulator + t.DeltaTime, TimeState.MaxCatchUp);
            while (t.PhysicsAccumulator >= TimeState.FixedStep - 1e-6)
            {
                t.PhysicsAccumulator -= TimeState.FixedStep;
                t.InPhysicsStep = true;
                RunList(_physicsList, Component.HookMask.Physics);
                foreach (var s in SystemsSnapshot())
                {
                    s.PhysicsStep(TimeState.FixedStep);
                }

                t.InPhysicsStep = false;
            }
        }

        RunList(_frameList, Component.HookMask.Frame);
        DelayedCalls.Run();
        Sequences.Run(endOfFramePhase: false);
        RunDestroyLater();

        foreach (var s in SystemsSnapshot())
        {
            s.AfterFrame();
        }

        RunList(_lateList, Component.HookMask.Late);
        foreach (var s in SystemsSnapshot())
        {
            s.AfterLateFrame();
        }

        Renderer.Render(this);

        Sequences.Run(endOfFramePhase: true);
        ProcessDestroys();
        foreach (var s in SystemsSnapshot())
        {
            s.EndFrame();
        }

        InFrame = false;
        Scenes.EndOfFrame();
        ProcessDestroys();
    }

    // ---- object bookkeeping ----

    internal void ComponentAdded(Component c)
    {
        if (c.SceneObject.ActiveInHierarchy)
        {
            c.IsPendingCreate = true;
            _pendingCreate.Add(c);
        }
    }

    /// <summary>The join point: creation and enabled hooks of everything added since the last one.</summary>
    internal void JoinPending()
    {
        var i = 0;
        while (i < _pendingCreate.Count)
        {
            var c = _pendingCreate[i];
            if (!c.SceneObject.Scene.IsLoaded)
            {
                // Built for a scene that is still loading: joins when that scene goes live.
                i++;
                continue;
            }

            _pendingCreate.RemoveAt(i);
            c.IsPendingCreate = false;
            if (c.IsDestroyed || c.IsCreated || !c.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            Create(c);
        }
    }

    private void Create(Component c)
    {
        c.IsCreated = true;
        if ((c.Hooks & Component.HookMask.Frame) != 0)
        {
            _frameList.Add(c);
        }

        if ((c.Hooks & Component.HookMask.Physics) != 0)
        {
            _physicsList.Add(c);
        }

        if ((c.Hooks & Component.HookMask.Late) != 0)
        {
            _lateList.Add(c);
        }

        Guard(c, "creation", static x => x.OnCreate());
        // A duplicate that removes itself at creation goes quietly: no enabled or first-frame step.
        if (c.Enabled && !c.Destroyed && c.SceneObject.ActiveInHierarchy)
        {
            CallEnabled(c);
        }
    }

    private void CallEnabled(Component c)
    {
        if (c.EnabledHookCalled)
        {
            return;
        }

        c.EnabledHookCalled = true;
        Guard(c, "enabled", static x => x.OnEnabled());
        if (!c.IsStarted && !c.InStartQueue)
        {
            c.InStartQueue = true;
            _startQueue.Add(c);
        }
    }

    internal void ComponentMaybeEnabled(Component c)
    {
        if (c.IsDestroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (!c.IsCreated)
        {
            if (!c.IsPendingCreate)
            {
                c.IsPendingCreate = true;
                _pendingCreate.Add(c);
            }

            return;
        }

        CallEnabled(c);
    }

    internal void ComponentMaybeDisabled(Component c, bool byHierarchy)
    {
        if (byHierarchy)
        {
            c.StopRunningWork(destroyed: false);
        }

        if (!c.EnabledHookCalled)
        {
            return;
        }

        c.EnabledHookCalled = false;
        Guard(c, "disabled", static x => x.OnDisabled());
    }

    private void RunFirstFrames()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        // First-frame hooks may enable more components; those start next frame.
        var n = _startQueue.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            c.InStartQueue = false;
            if (c.IsStarted || c.Destroyed || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.IsStarted = true;
            Guard(c, "first frame", static x => x.OnFirstFrame());
        }

        _startQueue.RemoveRange(0, n);
    }

    private void RunList(List<Component> list, Component.HookMask which)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.IsStarted || c.IsDestroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            try
            {
                switch (which)
                {
                    case Component.HookMask.Frame:
                        c.OnFrame();
                        break;
                    case Component.HookMask.Physics:
                        c.OnPhysicsStep();
                        break;
                    default:
                        c.OnLateFrame();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{c.Name}' failed in its {which} step: {e}");
            }
        }
    }

    private static void Guard(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.Name}' failed in its {hook} hook: {e}");
        }
    }

    // ---- destruction ----

    internal void MarkForDestroy(SceneObject obj)
    {
        if (obj.IsDestroyPending)
        {
            return;
        }

        obj.IsDestroyPending = true;
        _destroyObjects.Add(obj);
        foreach (var c in obj.Components)
        {
            c.IsDestroyPending = true;
        }
    }

    internal void MarkForDestroy(Component c)
    {
        c.IsDestroyPending = true;
        _destroyComponents.Add(c);
    }

    internal void DestroyLater(SceneObject obj, float delay) =>
        _destroyLater.Add((obj, Time.GameTimeExact + delay));

    private void RunDestroyLater()
    {
        if (_destroyLater.Count == 0)
        {
            return;
        }

        var now = Time.GameTimeExact;
        for (var i = _destroyLater.Count - 1; i >= 0; i--)
        {
            if (now + 1e-7 >= _destroyLater[i].Due)
            {
                SceneObject.Destroy(_destroyLater[i].Obj);
                _destroyLater.RemoveAt(i);
            }
        }
    }

    internal void ProcessDestroys()
    {
        if (_destroyComponents.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps)
            {
                DestroyComponent(c);
                c.SceneObject.RemoveComponentInternal(c);
            }
        }

        while (_destroyObjects.Count > 0)
        {
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs)
            {
                DestroyNow(o);
            }
        }

        if (_listsDirty)
        {
            _listsDirty = false;
            _frameList.RemoveAll(static c => c.IsDestroyed);
            _physicsList.RemoveAll(static c => c.IsDestroyed);
            _lateList.RemoveAll(static c => c.IsDestroyed);
            _startQueue.RemoveAll(static c => c.IsDestroyed);
            _pendingCreate.RemoveAll(static c => c.IsDestroyed);
        }
    }

    /// <summary>Destroys an object and its subtree at once, children first.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            DestroyNow(child.SceneObject);
        }

        foreach (var c in obj.Components)
        {
            DestroyComponent(c);
        }

        obj.IsDestroyed = true;
        var parent = obj.Transform.Parent;
        if (parent != null)
        {
            parent.RemoveChildInternal(obj.Transform);
        }
        else
        {
            obj.DetachFromRoots();
        }

        foreach (var s in SystemsSnapshot())
        {
            s.ObjectDestroyed(obj);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.StopRunningWork(destroyed: true);
        if (c.EnabledHookCalled)
        {
            c.EnabledHookCalled = false;
            Guard(c, "disabled", static x => x.OnDisabled());
        }

        if (c.IsCreated)
        {
            Guard(c, "destroyed", static x => x.OnDestroyed());
        }

        c.IsDestroyed = true;
        _listsDirty = true;
    }

    internal void SceneUnloaded(Scene scene)
    {
        foreach (var s in SystemsSnapshot())
        {
            s.SceneUnloaded(scene);
        }
    }

    // ---- queries ----

    public SceneObject? FindObject(string name)
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                var hit = FindIn(root, name);
                if (hit != null)
                {
                    return hit;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            return null;
        }

        if (o.Name == name)
        {
            return o;
        }

        foreach (var c in o.Transform.Children)
        {
            var hit = FindIn(c.SceneObject, name);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    public SceneObject? FindObjectWithTag(string tag)
    {
        foreach (var o in AllObjects(includeInactive: false))
        {
            if (o.Tag == tag)
            {
                return o;
            }
        }

        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag) =>
        AllObjects(includeInactive: false).Where(o => o.Tag == tag).ToList();

    /// <summary>Every live component of type T in the loaded scenes.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive))
        {
            o.GetComponents(list);
        }

        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var o in AllObjects(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots.ToArray())
            {
                foreach (var o in Walk(root, includeInactive))
                {
                    yield return o;
                }
            }
        }
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o, bool includeInactive)
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
        {
            yield break;
        }

        yield return o;
        foreach (var c in o.Transform.Children.ToArray())
        {
            foreach (var d in Walk(c.SceneObject, includeInactive))
            {
                yield return d;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var s in SystemsSnapshot())
        {
            try
            {
                s.Shutdown();
            }
            catch (Exception e)
            {
                Log.Error($"{s.GetType().Name} failed to shut down: {e.Message}");
            }
        }

        // The store and the analytics log close last: shutting systems down may still record.
        _analytics.Dispose();
        _store.Dispose();
        if (_current.Value == this)
        {
            _current.Value = null;
        }
    }
}
