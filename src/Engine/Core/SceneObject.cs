/*
 * Ties a name, flags and a list of components to one node of the transform tree and to one scene.
 * Construction needs a running EngineRuntime and places the object either under a parent, whose
 * scene it takes, or in a scene's root list. Whether it is active in the hierarchy is cached and
 * pushed down from parent to child, with the runtime told about each component on the way. Destroy
 * calls hand the work to the runtime, so the component lookups skip entries that are destroyed but
 * still listed.
 */
namespace Bladeholm.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, an active flag, a transform and its components.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the object's own flag combined with its parent's cached flag. It goes stale
    /// if either changes without OnHierarchyActiveMaybeChanged being run.
    /// </summary>
    private bool _activeInHierarchy;

    public SceneObject(string name = "SceneObject", Transform? parent = null, bool active = true)
    {
        Runtime = EngineRuntime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
        Name = name;
        Transform = new Transform(this);
        _activeSelf = active;
        // Provisional choice: a parent replaces it below, so a child joins its parent's scene even
        // while another scene is being built.
        Scene = Runtime.Scenes.SceneForNewObjects;
        if (parent != null)
        {
            Transform.SetParent(parent, keepWorldPose: false);
            Scene = parent.SceneObject.Scene;
        }
        else
        {
            AttachToRoots();
        }

        // Has to follow the parenting, because it reads the parent's cached flag: under an
        // inactive parent the result is false even when active is true.
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public EngineRuntime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Collision layer, 0..31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool IsDestroyPending { get; set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Linear search of the scene's root list; -1 when this object is not in it.
    /// </summary>
    internal int RootIndex => Scene.Roots.IndexOf(this);

    /// <summary>
    /// Switching on an object below an inactive parent stores the flag but leaves ActiveInHierarchy
    /// false, so no component is told yet. On a destroyed object the flag is stored and nothing
    /// else happens.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            _activeSelf = value;
            return;
        }

        var was = _activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>
    /// The type must derive from Component and have a public parameterless constructor, otherwise
    /// the cast or the creation throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        }

        // The owner, hook mask and list entry are set before the runtime is told, so whatever it
        // runs for the component can already reach this object and its other components.
        c.SceneObject = this;
        c.Hooks = Component.MaskFor(c.GetType());
        _components.Add(c);
        Runtime.ComponentAdded(c);
    }

    /// <summary>
    /// Returns the earliest added match. T may be an interface, since the match is a type test on
    /// each component.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing the list; GetComponentsInChildren relies on this to gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Searches depth first, this object before its children. Unless includeInactive is set, an
    /// inactive object hides its whole subtree from the search.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// Starts at this object itself and walks up, so the nearest match wins; active flags are not
    /// considered.
    /// </summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Marks the object and its children for removal at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        obj.Runtime.MarkForDestroy(obj);
    }

    /// <summary>Removes the object after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        if (delay <= 0f)
        {
            Destroy(obj);
        }
        else
        {
            obj.Runtime.DestroyLater(obj, delay);
        }
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.IsDestroyPending)
        {
            return;
        }

        component.SceneObject.Runtime.MarkForDestroy(component);
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // Passing a child moves its whole tree, because the root is looked up first; MoveToScene
        // would throw for the child itself.
        var root = obj.Transform.Root.SceneObject;
        root.MoveToScene(root.Runtime.Scenes.PersistentScene);
    }

    /// <summary>The first active object with this name in any loaded scene.</summary>
    public static SceneObject? Find(string name) => EngineRuntime.Current?.FindObject(name);

    public static SceneObject? FindWithTag(string tag) => EngineRuntime.Current?.FindObjectWithTag(tag);

    /// <summary>
    /// Without a running runtime the result is a new empty list, so callers can loop over it
    /// without a null check.
    /// </summary>
    public static List<SceneObject> FindAllWithTag(string tag) => EngineRuntime.Current?.FindObjectsWithTag(tag) ?? new List<SceneObject>();

    public override string ToString() => $"SceneObject({Name})";

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null)
        {
            throw new InvalidOperationException("Only a root object can move to another scene.");
        }

        // The order matters: detaching uses the old Scene's root list and attaching uses the new
        // one, so Scene must change in between.
        DetachFromRoots();
        SetSceneRecursive(scene);
        AttachToRoots();
    }

    /// <summary>
    /// Updates the scene of the whole subtree but leaves the root lists alone.
    /// </summary>
    internal void AdoptScene(Scene scene)
    {
        if (Scene != scene)
        {
            SetSceneRecursive(scene);
        }
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children)
        {
            c.SceneObject.SetSceneRecursive(scene);
        }
    }

    internal void DetachFromRoots() => Scene.Roots.Remove(this);

    /// <summary>
    /// The check keeps an object from being listed twice when this is called again.
    /// </summary>
    internal void AttachToRoots()
    {
        if (!Scene.Roots.Contains(this))
        {
            Scene.Roots.Add(this);
        }
    }

    /// <summary>
    /// The index applies to the list after removal. With roots A, B, C, moving A to 2 leaves B, C
    /// and then gives B, C, A; an index of 99 is clamped to the same place.
    /// </summary>
    internal void MoveRootTo(int index)
    {
        var roots = Scene.Roots;
        roots.Remove(this);
        roots.Insert(Math.Clamp(index, 0, roots.Count), this);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    private bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || IsDestroyed)
        {
            return false;
        }

        // Looks one level up and trusts the parent's cached flag, so a parent must be updated
        // before its children.
        var p = Transform.Parent;
        return p == null || p.SceneObject._activeInHierarchy;
    }

    /// <summary>Recomputes the hierarchy flag of this subtree and runs enabled / disabled hooks where it flipped.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ComputeActiveInHierarchy();
        // The walk ends where nothing flipped: a child whose own flag is off stays false when its
        // parent comes on, and its subtree is not visited.
        if (now == wasActive && now == _activeInHierarchy)
        {
            return;
        }

        // Stored before the components and children are handled, since both may read it.
        _activeInHierarchy = now;
        // Works on a copy because the hooks may add or remove components, which would break a loop
        // over the live list; the children are copied below for the same reason.
        foreach (var c in _components.ToArray())
        {
            if (now)
            {
                Runtime.ComponentMaybeEnabled(c);
            }
            else
            {
                Runtime.ComponentMaybeDisabled(c, byHierarchy: true);
            }
        }

        foreach (var child in Transform.Children.ToArray())
        {
            var childWas = child.SceneObject._activeInHierarchy;
            child.SceneObject.OnHierarchyActiveMaybeChanged(childWas);
        }
    }
}
