using System.Numerics;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>The tints a widget puts on its target graphic in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// A widget the player works: it can be switched off (<see cref="Interactable"/>), tints its target
/// graphic by state each frame, and takes keyboard and gamepad focus.
/// </summary>
public abstract class Selectable : Component
{
    private Graphic? _target;
    private bool _targetSet;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; by default the one on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : SceneObject.GetComponent<Graphic>();
        set
        {
            _target = value;
            _targetSet = true;
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Keyboard and gamepad navigation may move the focus here.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>
    /// What the widget is called when it shows no words of its own (an icon button): the text of its
    /// tooltip, and the name automation and assistive tools find it by. Null for widgets that say it.
    /// </summary>
    public string? AccessibleName { get; set; }

    /// <summary>The state shown after the last layout.</summary>
    public SelectionState State { get; internal set; }

    public UiRect? UiRect => SceneObject.GetComponent<UiRect>();

    public bool IsFocused => SceneObject.Runtime.GetSystem<UiSystem>()?.Focused == this;

    /// <summary>Takes input now: its own switch, its object active, and every canvas group above allowing it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && (UiRect?.EffectiveInteractable ?? true);

    /// <summary>The focused widget was confirmed with the submit action (Enter, gamepad South).</summary>
    protected internal virtual void OnSubmit()
    {
    }

    /// <summary>A navigation step while focused; true when the widget used it (a slider moving its value).</summary>
    protected internal virtual bool OnNavigate(Vector2 direction) => false;

    internal void ApplyState(SelectionState state)
    {
        State = state;
        var g = TargetGraphic;
        if (g != null)
        {
            g.Tint = Colors.For(state);
        }
    }
}

/// <summary>Runs its click listeners when pressed and released over it, or submitted while focused.</summary>
public sealed class Button : Selectable, IPointerPressHandler, IPointerReleaseHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerPress(PointerEvent e)
    {
    }

    public void OnPointerRelease(PointerEvent e)
    {
        if (e.Button == MouseButton.Left && !e.ClickCancelled && IsInteractable() && e.IsOver(SceneObject))
        {
            OnClick.Invoke();
        }
    }

    protected internal override void OnSubmit()
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing and dragging along it or by code.
/// <see cref="OnValueChanged"/> runs whenever the value changes, from a drag or from code;
/// <see cref="SetValueWithoutNotify"/> changes it quietly.
/// </summary>
public sealed class Slider : Selectable, IPointerPressHandler, IPointerDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;
    private UiRect? _fill;
    private UiRect? _handle;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _whole;
        set
        {
            _whole = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 between minimum and maximum.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + ((_max - _min) * Math.Clamp(value, 0f, 1f));
    }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start to the value by changing its anchors.</summary>
    public UiRect? FillRect
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateVisuals();
        }
    }

    /// <summary>Anchored at the value; its parent's rectangle is the track a drag measures against.</summary>
    public UiRect? HandleRect
    {
        get => _handle;
        set
        {
            _handle = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPointerPress(PointerEvent e)
    {
        if (e.Button == MouseButton.Left && IsInteractable())
        {
            SetFromPointer(e.Position);
        }
    }

    public void OnPointerDrag(PointerEvent e)
    {
        if (e.Button == MouseButton.Left && IsInteractable())
        {
            SetFromPointer(e.Position);
        }
    }

    protected internal override bool OnNavigate(Vector2 direction)
    {
        var sign = SliderTrack.StepSign(Direction, direction);
        if (sign == 0 || !IsInteractable())
        {
            return false;
        }

        var step = _whole ? 1f : Math.Abs(_max - _min) * 0.1f;
        Value = _value + (sign * step);
        return true;
    }

    private void SetFromPointer(Vector2 p)
    {
        var (along, length) = SliderTrack.Along(Direction, Track(), p);
        NormalizedValue = length > 0f ? along / length : 0f;
    }

    private Rect Track()
    {
        var area = _handle?.Transform.Parent?.SceneObject.GetComponent<UiRect>()
            ?? _fill?.Transform.Parent?.SceneObject.GetComponent<UiRect>()
            ?? UiRect;
        return area?.ScreenRect ?? default;
    }

    private void Set(float value, bool notify)
    {
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        var v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (_whole)
        {
            v = MathF.Round(v);
        }

        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (_fill != null)
        {
            (_fill.AnchorMin, _fill.AnchorMax) = SliderTrack.Anchors(Direction, 0f, n);
        }

        if (_handle != null)
        {
            (_handle.AnchorMin, _handle.AnchorMax) = SliderTrack.Anchors(Direction, n, n);
        }
    }
}

/// <summary>
/// A handle of <see cref="Size"/> (0..1 of the track) moved along its track; <see cref="Value"/> is
/// 0..1. Pressing on the handle drags it from where it was grabbed; pressing elsewhere on the track
/// centres the handle there first. <see cref="OnValueChanged"/> runs on every change, from the pointer or code.
/// </summary>
public sealed class Scrollbar : Selectable, IPointerPressHandler, IPointerDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private UiRect? _handle;
    private float _grab;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Its parent's rectangle is the track.</summary>
    public UiRect? HandleRect
    {
        get => _handle;
        set
        {
            _handle = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPointerPress(PointerEvent e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable())
        {
            return;
        }

        var (along, length) = Along(e.Position);
        var handleLength = length * _size;
        var handleStart = _value * (length - handleLength);
        if (along >= handleStart && along <= handleStart + handleLength)
        {
            _grab = along - (handleStart + (handleLength * 0.5f));
        }
        else
        {
            _grab = 0f;
            SetFromAlong(along, length);
        }
    }

    public void OnPointerDrag(PointerEvent e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable())
        {
            return;
        }

        var (along, length) = Along(e.Position);
        SetFromAlong(along - _grab, length);
    }

    protected internal override bool OnNavigate(Vector2 direction)
    {
        var sign = SliderTrack.StepSign(Direction, direction);
        if (sign == 0 || !IsInteractable())
        {
            return false;
        }

        Value = _value + (sign * 0.1f);
        return true;
    }

    private void SetFromAlong(float along, float length)
    {
        var handleLength = length * _size;
        var free = length - handleLength;
        Value = free <= 0f ? 0f : (along - (handleLength * 0.5f)) / free;
    }

    /// <summary>The pointer's distance from the value-0 end of the track, and the track's length, in pixels.</summary>
    private (float Along, float Length) Along(Vector2 p)
    {
        var area = _handle?.Transform.Parent?.SceneObject.GetComponent<UiRect>() ?? UiRect;
        return SliderTrack.Along(Direction, area?.ScreenRect ?? default, p);
    }

    private void Set(float value, bool notify)
    {
        var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        if (_handle != null)
        {
            var start = _value * (1f - _size);
            (_handle.AnchorMin, _handle.AnchorMax) = SliderTrack.Anchors(Direction, start, start + _size);
        }
    }
}

/// <summary>How sliders and scrollbars read their direction: along the track, from its value-0 end.</summary>
internal static class SliderTrack
{
    /// <summary>+1 when a navigation step points toward higher values, -1 toward lower, 0 across the track.</summary>
    public static int StepSign(SliderDirection d, Vector2 step)
    {
        var along = d is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? step.X : step.Y;
        return d is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? -Math.Sign(along) : Math.Sign(along);
    }

    /// <summary>A point's distance from the value-0 end of a track rectangle (window pixels), and the track's length.</summary>
    public static (float Along, float Length) Along(SliderDirection d, Rect r, Vector2 p) => d switch
    {
        SliderDirection.RightToLeft => (r.XMax - p.X, r.Width),
        SliderDirection.BottomToTop => (r.YMax - p.Y, r.Height),
        SliderDirection.TopToBottom => (p.Y - r.Y, r.Height),
        _ => (p.X - r.X, r.Width),
    };

    /// <summary>Anchors covering the part <paramref name="start"/>..<paramref name="end"/> (0..1 from the value-0 end) of the track.</summary>
    public static (Vector2 Min, Vector2 Max) Anchors(SliderDirection d, float start, float end) => d switch
    {
        SliderDirection.RightToLeft => (new Vector2(1f - end, 0f), new Vector2(1f - start, 1f)),
        SliderDirection.BottomToTop => (new Vector2(0f, start), new Vector2(1f, end)),
        SliderDirection.TopToBottom => (new Vector2(0f, 1f - end), new Vector2(1f, 1f - start)),
        _ => (new Vector2(start, 0f), new Vector2(end, 1f)),
    };
}
