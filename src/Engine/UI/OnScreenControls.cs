using System.Numerics;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.UI;

/// <summary>
/// A UI control the player works with the pointer that feeds an input action. The action is tied to
/// its controls: while none of them is active and enabled, the action reads as released from every
/// device, so hiding a control's button holds the action back for the keyboard and gamepad too.
/// The object needs a raycast-target graphic (an image, transparent if need be) to receive the pointer.
/// </summary>
public abstract class OnScreenControl : Component, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler, IActionSource
{
    protected OnScreenControl()
    {
        // Registered at construction, not creation, so a control that starts hidden still holds its action back.
        EngineRuntime.Current?.RequireSystem<InputActions>().Register(this);
    }

    /// <summary>The action this control feeds (see <see cref="ActionNames"/>).</summary>
    public string Action { get; set; } = "";

    public bool IsAttached => SceneObject is not null;

    /// <summary>The pointer pressed on the control and has not let go.</summary>
    public bool IsPressed { get; private set; }

    public void OnPointerPress(PointerEvent e)
    {
        if (e.Button != MouseButton.Left || !IsUsable())
        {
            return;
        }

        IsPressed = true;
        Pressed(e);
    }

    public void OnPointerDrag(PointerEvent e)
    {
        if (e.Button == MouseButton.Left && IsPressed)
        {
            Dragged(e);
        }
    }

    public void OnPointerRelease(PointerEvent e)
    {
        if (e.Button == MouseButton.Left && IsPressed)
        {
            IsPressed = false;
            Released(e);
        }
    }

    private protected abstract void Pressed(PointerEvent e);

    private protected abstract void Dragged(PointerEvent e);

    private protected abstract void Released(PointerEvent e);

    /// <summary>Back to rest: nothing pressed, no value.</summary>
    private protected abstract void ResetControl();

    /// <summary>This frame's contribution; deltas are handed over once.</summary>
    public abstract void Consume(out Vector2 axis, out bool held);

    protected internal override void OnDisabled()
    {
        IsPressed = false;
        ResetControl();
    }

    private bool IsUsable() => IsActiveAndEnabled && (SceneObject.GetComponent<UiRect>()?.EffectiveInteractable ?? true);

    /// <summary>Window pixels per reference pixel at this control.</summary>
    private protected float PixelScale()
    {
        var s = SceneObject.GetComponent<UiRect>()?.PixelScale.X ?? 1f;
        return s > 0f ? s : 1f;
    }
}

/// <summary>
/// A stick the player drags: the offset from the control's centre, up to <see cref="Radius"/>
/// reference pixels, gives a 2D value of length up to 1 (y up). Feeds "Move" unless told otherwise.
/// </summary>
public sealed class OnScreenJoystick : OnScreenControl
{
    public OnScreenJoystick()
    {
        Action = "Move";
    }

    /// <summary>How far the knob travels, in reference pixels.</summary>
    public float Radius { get; set; } = 100f;

    /// <summary>The knob, moved with the value (its anchored position), back to the centre on release.</summary>
    public UiRect? Handle { get; set; }

    /// <summary>Start from where the press lands instead of from the control's centre.</summary>
    public bool FloatingOrigin { get; set; }

    public Vector2 Value { get; private set; }

    private Vector2 _origin;

    private protected override void Pressed(PointerEvent e)
    {
        _origin = FloatingOrigin ? e.Position : (SceneObject.GetComponent<UiRect>()?.ScreenRect.Center ?? e.Position);
        Follow(e.Position);
    }

    private protected override void Dragged(PointerEvent e) => Follow(e.Position);

    private protected override void Released(PointerEvent e) => ResetControl();

    private protected override void ResetControl()
    {
        Value = Vector2.Zero;
        if (Handle != null)
        {
            Handle.AnchoredPosition = Vector2.Zero;
        }
    }

    public override void Consume(out Vector2 axis, out bool held)
    {
        axis = Value;
        held = false;
    }

    private void Follow(Vector2 pointer)
    {
        var reach = Math.Max(1e-3f, Radius * PixelScale());
        var d = (pointer - _origin) / reach;
        var v = new Vector2(d.X, -d.Y);
        if (v.LengthSquared() > 1f)
        {
            v = Vector2.Normalize(v);
        }

        Value = v;
        if (Handle != null)
        {
            Handle.AnchoredPosition = v * Radius;
        }
    }
}

/// <summary>
/// A touch area: dragging on it turns the movement into "Look" (reference pixels times
/// <see cref="Sensitivity"/>, y up). The game can follow the drags by subscribing to
/// <see cref="PointerDown"/>, <see cref="Dragging"/> and <see cref="PointerUp"/>, or by overriding
/// <see cref="OnPadPressed"/>, <see cref="OnPadDragged"/> and <see cref="OnPadReleased"/>; both run after
/// the look value has been updated.
/// </summary>
public class LookPad : OnScreenControl
{
    private Vector2 _pending;

    public LookPad()
    {
        Action = "Look";
    }

    /// <summary>Look units per reference pixel dragged.</summary>
    public float Sensitivity { get; set; } = 0.1f;

    /// <summary>The last drag's movement in look units.</summary>
    public Vector2 LastDelta { get; private set; }

    public UiEvent<PointerEvent> PointerDown { get; } = new();

    public UiEvent<PointerEvent> Dragging { get; } = new();

    public UiEvent<PointerEvent> PointerUp { get; } = new();

    protected virtual void OnPadPressed(PointerEvent e)
    {
    }

    protected virtual void OnPadDragged(PointerEvent e)
    {
    }

    protected virtual void OnPadReleased(PointerEvent e)
    {
    }

    private protected sealed override void Pressed(PointerEvent e)
    {
        LastDelta = Vector2.Zero;
        OnPadPressed(e);
        PointerDown.Invoke(e);
    }

    private protected sealed override void Dragged(PointerEvent e)
    {
        var d = e.Delta / PixelScale() * Sensitivity;
        LastDelta = new Vector2(d.X, -d.Y);
        _pending += LastDelta;
        OnPadDragged(e);
        Dragging.Invoke(e);
    }

    private protected sealed override void Released(PointerEvent e)
    {
        OnPadReleased(e);
        PointerUp.Invoke(e);
    }

    private protected sealed override void ResetControl()
    {
        _pending = Vector2.Zero;
        LastDelta = Vector2.Zero;
    }

    public sealed override void Consume(out Vector2 axis, out bool held)
    {
        axis = _pending;
        _pending = Vector2.Zero;
        held = false;
    }
}

/// <summary>Holds its action while the pointer is pressed on it.</summary>
public sealed class OnScreenButton : OnScreenControl
{
    private protected override void Pressed(PointerEvent e)
    {
    }

    private protected override void Dragged(PointerEvent e)
    {
    }

    private protected override void Released(PointerEvent e)
    {
    }

    private protected override void ResetControl()
    {
    }

    public override void Consume(out Vector2 axis, out bool held)
    {
        axis = Vector2.Zero;
        held = IsPressed;
    }
}
