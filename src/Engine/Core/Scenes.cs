namespace Bladeholm.Engine;

public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    internal List<SceneObject> Roots { get; } = new();

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public override string ToString() => $"Scene({Name})";
}

/// <summary>Builds a scene's objects; yields the fraction of its work done so far (0..1).</summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>An asynchronous scene load: progress rises 0..0.9 while the scene is built, 1 when it is in.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name)
    {
        SceneName = name;
    }

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    internal Scene? Staged { get; set; }

    internal IEnumerator<float>? Work { get; set; }
}

public sealed class SceneManager
{
    private readonly EngineRuntime _rt;
    private readonly Dictionary<string, (int Index, SceneBuilder Builder)> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _byIndex = new();
    private string? _pendingLoad;
    private SceneLoad? _asyncLoad;

    internal SceneManager(EngineRuntime rt)
    {
        _rt = rt;
        PersistentScene = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
    }

    /// <summary>Objects here survive scene loads.</summary>
    public Scene PersistentScene { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Per-frame real-time budget for an asynchronous build.</summary>
    public TimeSpan AsyncBudget { get; set; } = TimeSpan.FromMilliseconds(4);

    // Only the builder's own objects go to a scene that is still loading; whatever the running
    // scene makes in the meantime (a hit spark, a sound) belongs to the running scene.
    /// <summary>The scene an object made now goes to: the one being built, else the active one.</summary>
    public Scene SceneForNewObjects => _building ?? ActiveScene;

    private Scene? _building;

    internal IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return PersistentScene;
            yield return ActiveScene;
        }
    }

    public void Register(string name, int buildIndex, SceneBuilder builder)
    {
        _byName[name] = (buildIndex, builder);
        _byIndex[buildIndex] = name;
    }

    public void Register(string name, int buildIndex, Action<Scene> builder) =>
        Register(name, buildIndex, scene => Once(builder, scene));

    public bool Has(string name) => _byName.ContainsKey(name);

    public IEnumerable<string> Names => _byName.OrderBy(kv => kv.Value.Index).Select(kv => kv.Key);

    public string? NameOf(int buildIndex) => _byIndex.GetValueOrDefault(buildIndex);

    /// <summary>Loads a scene at the end of this frame: the current one goes, the new one is built.</summary>
    public void LoadScene(string name)
    {
        if (!_byName.ContainsKey(name))
        {
            Log.Error($"No scene named '{name}'");
            return;
        }

        _pendingLoad = name;
    }

    public void LoadScene(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out var name))
        {
            Log.Error($"No scene with build index {buildIndex}");
            return;
        }

        LoadScene(name);
    }

    /// <summary>Reloads the active scene at the end of this frame.</summary>
    public void ReloadActive() => LoadScene(ActiveScene.BuildIndex);

    /// <summary>Builds a scene over the next frames while the current one goes on; swaps when built.</summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        var op = new SceneLoad(name);
        if (!_byName.TryGetValue(name, out var entry))
        {
            Log.Error($"No scene named '{name}'");
            op.IsDone = true;
            return op;
        }

        if (_asyncLoad != null)
        {
            Log.Warning($"Scene '{_asyncLoad.SceneName}' is still loading; '{name}' waits for it");
        }

        op.Staged = new Scene(name, entry.Index);
        op.Work = entry.Builder(op.Staged).GetEnumerator();
        _queuedAsync.Enqueue(op);
        return op;
    }

    public SceneLoad LoadSceneAsync(int buildIndex) =>
        _byIndex.TryGetValue(buildIndex, out var name) ? LoadSceneAsync(name) : LoadSceneAsync($"#{buildIndex}");

    private readonly Queue<SceneLoad> _queuedAsync = new();

    /// <summary>End-of-frame step: a pending load happens now; an asynchronous one builds a slice.</summary>
    internal void EndOfFrame()
    {
        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            LoadNow(name);
            return;
        }

        if (_asyncLoad == null && _queuedAsync.Count > 0)
        {
            _asyncLoad = _queuedAsync.Dequeue();
            return; // work starts next frame, so progress is seen below 1 at least once
        }

        if (_asyncLoad == null)
        {
            return;
        }

        var op = _asyncLoad;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var finished = false;
        _building = op.Staged;
        try
        {
            do
            {
                if (!op.Work!.MoveNext())
                {
                    finished = true;
                    break;
                }

                op.Progress = 0.9f * Math.Clamp(op.Work.Current, 0f, 1f);
            }
            while (System.Diagnostics.Stopwatch.GetElapsedTime(started) < AsyncBudget);
        }
        finally
        {
            _building = null;
        }

        if (finished)
        {
            op.Work.Dispose();
            _asyncLoad = null;
            Activate(op.Staged!);
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private void LoadNow(string name)
    {
        var (index, builder) = _byName[name];
        var scene = new Scene(name, index);
        UnloadActive();
        ActiveScene = scene;
        scene.IsLoaded = true;
        _rt.Time.SceneTimeStart = _rt.Time.GameTimeExact;
        foreach (var _ in builder(scene))
        {
        }

        _rt.JoinPending();
    }

    private void Activate(Scene staged)
    {
        UnloadActive();
        ActiveScene = staged;
        staged.IsLoaded = true;
        _rt.Time.SceneTimeStart = _rt.Time.GameTimeExact;
        _rt.JoinPending();
    }

    private void UnloadActive()
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray())
        {
            _rt.DestroyNow(root);
        }

        old.IsLoaded = false;
        _rt.SceneUnloaded(old);
    }

    private static IEnumerable<float> Once(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield return 1f;
    }
}
