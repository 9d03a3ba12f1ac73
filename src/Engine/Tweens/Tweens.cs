using System.Numerics;

namespace Bladeholm.Engine.Tweens;

/// <summary>
/// Starts tweens of scene objects. Each helper returns the <see cref="Tween"/>, to be set up with its
/// fluent setters; a duration becomes units per second after <see cref="Tween.SetSpeedBased"/>.
/// Rotations tween Euler degrees value by value, so a target of -1080 on y turns three whole times.
/// </summary>
public static class Tweens
{
    private const int X = 1;
    private const int Y = 2;
    private const int Z = 4;

    /// <summary>Local scale to <paramref name="to"/>.</summary>
    public static Tween Scale(SceneObject obj, Vector3 to, float duration) => Make(obj, TweenKind.Scale, to, duration);

    public static Tween ScaleX(SceneObject obj, float to, float duration) => Make(obj, TweenKind.Scale, new Vector3(to, 0f, 0f), duration, axes: X);

    public static Tween ScaleY(SceneObject obj, float to, float duration) => Make(obj, TweenKind.Scale, new Vector3(0f, to, 0f), duration, axes: Y);

    public static Tween ScaleZ(SceneObject obj, float to, float duration) => Make(obj, TweenKind.Scale, new Vector3(0f, 0f, to), duration, axes: Z);

    /// <summary>Local scale from <paramref name="from"/> back to the scale the object has now.</summary>
    public static Tween ScaleFrom(SceneObject obj, Vector3 from, float duration) => Make(obj, TweenKind.Scale, from, duration, fromGiven: true);

    /// <summary>Local Euler angles (degrees) to <paramref name="eulerTo"/>.</summary>
    public static Tween Rotate(SceneObject obj, Vector3 eulerTo, float duration) => Make(obj, TweenKind.Rotate, eulerTo, duration);

    /// <summary>World Euler angles (degrees) to <paramref name="eulerTo"/>.</summary>
    public static Tween RotateWorld(SceneObject obj, Vector3 eulerTo, float duration) => Make(obj, TweenKind.RotateWorld, eulerTo, duration);

    /// <summary>Local Euler angles by <paramref name="eulerBy"/> degrees more than at the start.</summary>
    public static Tween RotateAdd(SceneObject obj, Vector3 eulerBy, float duration) => Make(obj, TweenKind.Rotate, eulerBy, duration, additive: true);

    /// <summary>World position to <paramref name="to"/>.</summary>
    public static Tween Move(SceneObject obj, Vector3 to, float duration) => Make(obj, TweenKind.Move, to, duration);

    public static Tween MoveLocal(SceneObject obj, Vector3 to, float duration) => Make(obj, TweenKind.MoveLocal, to, duration);

    public static Tween MoveX(SceneObject obj, float to, float duration) => Make(obj, TweenKind.Move, new Vector3(to, 0f, 0f), duration, axes: X);

    public static Tween MoveY(SceneObject obj, float to, float duration) => Make(obj, TweenKind.Move, new Vector3(0f, to, 0f), duration, axes: Y);

    public static Tween MoveZ(SceneObject obj, float to, float duration) => Make(obj, TweenKind.Move, new Vector3(0f, 0f, to), duration, axes: Z);

    public static Tween MoveLocalX(SceneObject obj, float to, float duration) => Make(obj, TweenKind.MoveLocal, new Vector3(to, 0f, 0f), duration, axes: X);

    public static Tween MoveLocalY(SceneObject obj, float to, float duration) => Make(obj, TweenKind.MoveLocal, new Vector3(0f, to, 0f), duration, axes: Y);

    public static Tween MoveLocalZ(SceneObject obj, float to, float duration) => Make(obj, TweenKind.MoveLocal, new Vector3(0f, 0f, to), duration, axes: Z);

    /// <summary>
    /// A number from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="setter"/>
    /// each frame (an opacity, a volume). With an <paramref name="owner"/> it ends when the owner is destroyed.
    /// </summary>
    public static Tween Value(SceneObject? owner, float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var system = SystemFor(owner);
        return system.Add(new Tween(system, owner, TweenKind.Value, new Vector3(to, 0f, 0f), duration, setter: setter, valueFrom: from));
    }

    /// <summary>Cancels every tween of the object (no completion callbacks); returns how many.</summary>
    public static int Cancel(SceneObject obj) => obj.Runtime.GetSystem<TweenSystem>()?.Cancel(obj) ?? 0;

    public static bool IsTweening(SceneObject obj) => obj.Runtime.GetSystem<TweenSystem>()?.IsTweening(obj) ?? false;

    private static Tween Make(SceneObject obj, TweenKind kind, Vector3 value, float duration, bool fromGiven = false, bool additive = false, int axes = X | Y | Z)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var system = SystemFor(obj);
        return system.Add(new Tween(system, obj, kind, value, duration, fromGiven, additive, axes));
    }

    private static TweenSystem SystemFor(SceneObject? obj)
    {
        var rt = obj?.Runtime ?? EngineRuntime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
        return rt.RequireSystem<TweenSystem>();
    }
}
