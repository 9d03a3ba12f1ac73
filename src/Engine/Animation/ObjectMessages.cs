using System.Collections.Concurrent;
using System.Reflection;

namespace Bladeholm.Engine.Animation;

/// <summary>
/// Calls a parameterless operation by name on every active behaviour of one scene object that has it
/// (animation events, tween completion callbacks set up by name).
/// </summary>
public static class ObjectMessages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>Returns how many behaviours took the call; none is not an error.</summary>
    public static int Send(SceneObject target, string methodName)
    {
        if (target.IsDestroyed)
        {
            return 0;
        }

        var taken = 0;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled)
            {
                continue;
            }

            var m = Methods.GetOrAdd((b.GetType(), methodName), static key => Lookup(key.Item1, key.Item2));
            if (m == null)
            {
                continue;
            }

            taken++;
            try
            {
                m.Invoke(b, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"{b.GetType().Name}.{methodName} on '{target.Name}' failed: {e.InnerException ?? e}");
            }
        }

        return taken;
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null)
            {
                return m;
            }
        }

        return null;
    }
}
