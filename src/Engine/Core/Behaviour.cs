using System.Collections;
using System.Reflection;

namespace Bladeholm.Engine;

/// <summary>
/// A game behaviour: a component that can run timed sequences and delayed calls of its own operations.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    internal int RunningSequences;

    /// <summary>Starts a timed sequence; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return SceneObject.Runtime.Sequences.Start(this, routine);
    }

    /// <summary>Starts a timed sequence from a parameterless method of this behaviour, by name.</summary>
    public Sequence? StartSequence(string methodName)
    {
        var m = FindMethod(GetType(), methodName);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Warning($"{GetType().Name} has no sequence named '{methodName}'");
            return null;
        }

        return StartSequence((IEnumerator)m.Invoke(this, null)!);
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence != null && sequence.Owner == this)
        {
            sequence.Stop();
        }
    }

    public void StopAllSequences() => SceneObject.Runtime.Sequences.StopAll(this);

    /// <summary>Calls this behaviour's own parameterless operation <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = FindMethod(GetType(), methodName);
        if (m == null)
        {
            Log.Warning($"{GetType().Name} has no operation named '{methodName}' to call later");
            return;
        }

        SceneObject.Runtime.DelayedCalls.Add(this, methodName, m, delay, -1f);
    }

    /// <summary>Calls the operation after <paramref name="delay"/>, then every <paramref name="rate"/> scaled seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        var m = FindMethod(GetType(), methodName);
        if (m == null)
        {
            Log.Warning($"{GetType().Name} has no operation named '{methodName}' to call later");
            return;
        }

        SceneObject.Runtime.DelayedCalls.Add(this, methodName, m, delay, MathF.Max(rate, 0.0001f));
    }

    public void CancelInvoke() => SceneObject.Runtime.DelayedCalls.Cancel(this, null);

    public void CancelInvoke(string methodName) => SceneObject.Runtime.DelayedCalls.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => SceneObject.Runtime.DelayedCalls.IsPending(this, methodName);

    public bool IsInvoking() => SceneObject.Runtime.DelayedCalls.IsPending(this, null);

    internal override void StopRunningWork(bool destroyed)
    {
        if (RunningSequences > 0)
        {
            SceneObject.Runtime.Sequences.StopAll(this);
        }

        if (destroyed)
        {
            SceneObject.Runtime.DelayedCalls.Cancel(this, null);
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((type, name), out var m))
            {
                m = null;
                for (var t = type; t != null && m == null; t = t.BaseType)
                {
                    m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                }

                MethodCache[(type, name)] = m;
            }

            return m;
        }
    }
}
