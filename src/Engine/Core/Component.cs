using System.Collections.Concurrent;
using System.Reflection;

namespace Bladeholm.Engine;

/// <summary>
/// Anything attached to a scene object. Hooks run in this order: creation (once, when the object
/// is first active), enabled, first frame (once, before the first per-frame step), each frame,
/// physics step, late frame, disabled, destroyed. Components added during a frame join at the
/// start of the next one.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool IsCreated;
    internal bool IsStarted;
    internal bool EnabledHookCalled;
    internal bool InStartQueue;
    internal bool IsPendingCreate;
    internal bool IsDestroyPending;
    internal bool IsDestroyed;
    internal HookMask Hooks;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public bool Destroyed => IsDestroyed || IsDestroyPending;

    /// <summary>The component's own switch. Turning it off calls the disabled hook; on, the enabled hook.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsDestroyed || SceneObject == null)
            {
                return;
            }

            if (value)
            {
                SceneObject.Runtime.ComponentMaybeEnabled(this);
            }
            else
            {
                SceneObject.Runtime.ComponentMaybeDisabled(this, byHierarchy: false);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>()
        where T : Component, new() => SceneObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    // ---- hooks ----

    /// <summary>Once, when the object is first active in the hierarchy.</summary>
    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Once, before the first per-frame step.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Every fixed physics step (0.02 s of scaled time).</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>After every behaviour's per-frame step and the animation pass.</summary>
    protected internal virtual void OnLateFrame()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Called by the runtime when the component's sequences and calls must stop (deactivation, destruction).</summary>
    internal virtual void StopRunningWork(bool destroyed)
    {
    }

    [Flags]
    internal enum HookMask
    {
        None = 0,
        Frame = 1,
        Physics = 2,
        Late = 4,
    }

    private static readonly ConcurrentDictionary<Type, HookMask> MaskCache = new();

    /// <summary>Which per-frame hooks a type overrides, so the loop only visits those that have work.</summary>
    internal static HookMask MaskFor(Type t) => MaskCache.GetOrAdd(t, static type =>
    {
        var mask = HookMask.None;
        if (Overrides(type, nameof(OnFrame)))
        {
            mask |= HookMask.Frame;
        }

        if (Overrides(type, nameof(OnPhysicsStep)))
        {
            mask |= HookMask.Physics;
        }

        if (Overrides(type, nameof(OnLateFrame)))
        {
            mask |= HookMask.Late;
        }

        return mask;
    });

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
