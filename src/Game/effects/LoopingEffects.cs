using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Tweens;
using Motion = Bladeholm.Engine.Tweens.Tweens;

namespace Bladeholm.Game.Effects;

/// <summary>
/// Starts one endless tween on its own object on the first frame and leaves it running. The tweens
/// run on scaled time, so they hold still while the game is frozen.
/// </summary>
public abstract class LoopingEffect : Behaviour
{
    /// <summary>The tween started on the first frame (null until then, or when nothing was started).</summary>
    public Tween? Running { get; private set; }

    protected override void OnFirstFrame() => Running = Begin();

    protected abstract Tween? Begin();

    /// <summary>A world-space distance in the object's own units (reference pixels for a widget).</summary>
    protected float Units(float distance) => distance * EffectSpace.UnitOf(SceneObject);

    /// <summary>The world position with y (or x) nudged, and z on the ground plane of the view.</summary>
    protected Tween MoveFromFirstFrame(Vector3 by)
    {
        // A widget moves within its canvas: its own position is what the layout adds to.
        if (EffectSpace.ScreenCanvasOf(SceneObject) != null)
        {
            var local = Transform.LocalPosition;
            return Motion.MoveLocal(SceneObject, new Vector3(local.X + Units(by.X), local.Y + Units(by.Y), local.Z), 0.5f);
        }

        var p = Transform.Position;
        return Motion.Move(SceneObject, new Vector3(p.X + by.X, p.Y + by.Y, 0f), 0.5f);
    }
}

/// <summary>A browse arrow that breathes: its width swings to 0.98 and back.</summary>
public class ArrowEffect : LoopingEffect
{
    protected override Tween Begin() =>
        Motion.ScaleX(SceneObject, 0.98f, 0.1f).SetSpeedBased().SetEase(Ease.Linear).SetLoops(LoopType.PingPong);
}

/// <summary>A button that swells to 1.1 with a springy bounce and back.</summary>
public class ScaleBtnEffect : LoopingEffect
{
    protected override Tween Begin()
    {
        var z = Transform.LocalScale.Z;
        return Motion.Scale(SceneObject, new Vector3(1.1f, 1.1f, z), 0.5f).SetEase(Ease.EaseOutElastic).SetLoops(LoopType.PingPong);
    }
}

/// <summary>An arrow bobbing downward, pointing at something below it.</summary>
public class DownArrowEffect : LoopingEffect
{
    protected override Tween Begin() =>
        MoveFromFirstFrame(new Vector3(0f, -0.2f, 0f)).SetEase(Ease.EaseOutSine).SetLoops(LoopType.PingPong);
}

/// <summary>An arrow bobbing to the right, pointing at something beside it.</summary>
public class LeftArrowEffect : LoopingEffect
{
    protected override Tween Begin() =>
        MoveFromFirstFrame(new Vector3(0.2f, 0f, 0f)).SetEase(Ease.EaseOutSine).SetLoops(LoopType.PingPong);
}

/// <summary>A button that rocks 5 degrees either way about its own z axis.</summary>
public class ButtonEffect : LoopingEffect
{
    protected override Tween Begin()
    {
        Transform.Rotate(new Vector3(0f, 0f, 5f));
        var e = Transform.EulerAngles;
        return Motion.RotateWorld(SceneObject, new Vector3(e.X, e.Y, -5f), 45f).SetSpeedBased().SetEase(Ease.Linear).SetLoops(LoopType.PingPong);
    }
}

/// <summary>A coin-like spin: three whole turns about y every 0.8 seconds, tipped 5 degrees.</summary>
public class Rotation : LoopingEffect
{
    protected override Tween Begin()
    {
        Transform.Rotate(new Vector3(0f, 0f, 5f));
        var e = Transform.EulerAngles;
        return Motion.RotateWorld(SceneObject, new Vector3(e.X, -1080f, e.Z), 0.8f).SetEase(Ease.Linear).SetLoops(LoopType.Loop);
    }
}

/// <summary>The axis and sense a <see cref="LoopRotate"/> turns about.</summary>
public enum rotateType
{
    xRotate = 0,
    yRotate = 1,
    zRotate = 2,
    xRotateOpposite = 3,
    yRotateOpposite = 4,
    zRotateOpposite = 5,
}

/// <summary>Turns the object about one local axis at <see cref="speed"/> degrees per second, for as long as it exists.</summary>
public class LoopRotate : LoopingEffect
{
    // So far away that the spin never visibly ends.
    private const float Far = 150000f;

    public rotateType movement;

    /// <summary>Degrees per second.</summary>
    public float speed;

    protected override Tween? Begin() => StartRotation();

    /// <summary>Starts the spin; a <see cref="movement"/> outside the six kinds starts nothing.</summary>
    public Tween? StartRotation()
    {
        var e = Transform.LocalEulerAngles;
        Vector3? target = movement switch
        {
            rotateType.xRotate => e with { X = -Far },
            rotateType.yRotate => e with { Y = -Far },
            rotateType.zRotate => e with { Z = -Far },
            rotateType.xRotateOpposite => e with { X = Far },
            rotateType.yRotateOpposite => e with { Y = Far },
            rotateType.zRotateOpposite => e with { Z = Far },
            _ => null,
        };
        if (target == null)
        {
            return null;
        }

        return Motion.Rotate(SceneObject, target.Value, speed).SetSpeedBased().SetEase(Ease.Linear).SetLoops(LoopType.Loop);
    }
}
