using System.Numerics;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.UI;

/// <summary>Cuts what is drawn below its object to its rectangle; the pointer cannot reach the parts cut away either.</summary>
public sealed class RectMask : Component
{
}

/// <summary>
/// A window onto content larger than itself. The content moves when the player drags it (a press on a
/// button inside still scrolls once it has moved a few pixels, and then does not click), turns the mouse
/// wheel over it, pushes the right stick, or moves the gamepad focus to a widget out of view; code moves
/// it with <see cref="Position"/>, <see cref="ScrollTo(UiRect, bool)"/> and <see cref="SnapTo"/>.
/// Dragged past an end the content follows ever more reluctantly and springs back when let go; flung,
/// it glides and slows down. With <see cref="SnapToChildren"/> it comes to rest with a child lined up.
/// <para>
/// The content's rectangle is placed by the scroll view: its top-left corner at the viewport's top-left,
/// moved by <see cref="Position"/> (reference pixels: x how far scrolled right, y how far scrolled down).
/// </para>
/// </summary>
public sealed class ScrollView : Component, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
{
    private Vector2 _position;
    private Vector2 _dragRaw;
    private Vector2 _velocity;
    private Vector2 _lastNotified;
    private bool _dragging;
    private bool _dragMoved;
    private bool _snapping;
    private Vector2 _snapTarget;
    private int _snapIndex = -1;
    private Selectable? _followed;

    /// <summary>The moving part; its children are what is scrolled through.</summary>
    public UiRect? Content { get; set; }

    /// <summary>The window the content shows through; the scroll view's own rectangle when unset.</summary>
    public UiRect? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float Elasticity { get; set; } = 0.15f;

    /// <summary>Flung content keeps moving after the release.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Reference pixels one wheel notch scrolls (one child when snapping).</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>Reference pixels per second at full right-stick push.</summary>
    public float StickSpeed { get; set; } = 1400f;

    /// <summary>Window pixels the pointer moves before a press becomes a scroll and stops being a click.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>The content comes to rest with one of its children lined up in the viewport.</summary>
    public bool SnapToChildren { get; set; }

    /// <summary>Which part of a child lines up with the same part of the viewport when snapping: 0 start, 0.5 centre, 1 end.</summary>
    public float SnapAlignment { get; set; }

    /// <summary>Seconds a snap takes to settle, roughly.</summary>
    public float SnapDuration { get; set; } = 0.2f;

    /// <summary>Keyboard and gamepad focus landing on a widget inside scrolls it into view.</summary>
    public bool FollowFocus { get; set; } = true;

    /// <summary>Raised with <see cref="Position"/> whenever the content moved this frame.</summary>
    public UiEvent<Vector2> OnScrolled { get; } = new();

    /// <summary>Raised with the child's index when a snap settles.</summary>
    public UiEvent<int> OnSnapped { get; } = new();

    public bool IsDragging => _dragging;

    public Vector2 Velocity => _velocity;

    /// <summary>The child the last snap settled on, or -1.</summary>
    public int SnappedIndex => _snapIndex;

    /// <summary>How far the content is scrolled; set by code it stays within the ends and stops any glide.</summary>
    public Vector2 Position
    {
        get => _position;
        set
        {
            _velocity = Vector2.Zero;
            _snapping = false;
            SetPosition(Clamp(Axes(value)));
        }
    }

    /// <summary>The farthest the content can scroll on each axis (0 where it fits).</summary>
    public Vector2 MaxPosition
    {
        get
        {
            var c = Content?.Size ?? Vector2.Zero;
            var v = ViewportSize;
            return new Vector2(Math.Max(0f, c.X - v.X), Math.Max(0f, c.Y - v.Y));
        }
    }

    /// <summary>0..1 along each scrolling axis (0 at the start).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var m = MaxPosition;
            return new Vector2(m.X > 0f ? _position.X / m.X : 0f, m.Y > 0f ? _position.Y / m.Y : 0f);
        }

        set => Position = value * MaxPosition;
    }

    private Vector2 ViewportSize => (Viewport ?? GetComponent<UiRect>())?.Size ?? Vector2.Zero;

    /// <summary>Scrolls the least needed to bring the child into view (or snaps to it when snapping).</summary>
    public void ScrollTo(UiRect child, bool animate = true)
    {
        var i = ChildIndex(child);
        if (SnapToChildren && i >= 0)
        {
            SnapTo(i, animate);
            return;
        }

        if (!ChildBox(child, out var start, out var size))
        {
            return;
        }

        var view = ViewportSize;
        var target = _position;
        if (start.X < target.X)
        {
            target.X = start.X;
        }
        else if (start.X + size.X > target.X + view.X)
        {
            target.X = start.X + size.X - view.X;
        }

        if (start.Y < target.Y)
        {
            target.Y = start.Y;
        }
        else if (start.Y + size.Y > target.Y + view.Y)
        {
            target.Y = start.Y + size.Y - view.Y;
        }

        MoveTo(Clamp(Axes(target)), animate, -1);
    }

    /// <summary>Lines up the content's child number <paramref name="index"/> (active children with a rectangle, in order).</summary>
    public void SnapTo(int index, bool animate = true)
    {
        var child = ChildAt(index);
        if (child == null || !ChildBox(child, out var start, out var size))
        {
            return;
        }

        MoveTo(Clamp(Axes(SnapPoint(start, size))), animate, index);
    }

    // ---- pointer ----

    public void OnPointerPress(PointerEvent e)
    {
        if (e.Button == MouseButton.Left)
        {
            // A touch stops a glide where it is.
            _velocity = Vector2.Zero;
            _snapping = false;
        }
    }

    public void OnPointerDrag(PointerEvent e)
    {
        if (e.Button != MouseButton.Left || Content == null)
        {
            return;
        }

        if (!_dragging)
        {
            if (Vector2.Distance(e.Position, e.PressPosition) < DragThreshold)
            {
                return;
            }

            _dragging = true;
            _dragMoved = false;
            _dragRaw = _position;
            _velocity = Vector2.Zero;
            _snapping = false;
            // Pick up from where the press was, so the content does not jump by the threshold.
            Move(e.Position - e.PressPosition);
            _dragMoved = true;
            e.CancelClick();
            return;
        }

        e.CancelClick();
        Move(e.Delta);
    }

    public void OnPointerRelease(PointerEvent e)
    {
        if (e.Button != MouseButton.Left)
        {
            return;
        }

        if (_dragging)
        {
            e.CancelClick();
        }

        _dragging = false;
        if (!Inertia)
        {
            _velocity = Vector2.Zero;
        }

        if (SnapToChildren && (_velocity.Length() < 1f || !Inertia))
        {
            SnapNearest();
        }
    }

    /// <summary>The pointer moved by <paramref name="windowDelta"/> while dragging: the content follows it.</summary>
    private void Move(Vector2 windowDelta)
    {
        var scale = Content!.PixelScale;
        var d = new Vector2(scale.X > 0f ? windowDelta.X / scale.X : 0f, scale.Y > 0f ? windowDelta.Y / scale.Y : 0f);
        _dragRaw = Axes(_dragRaw - d);
        var before = _position;
        SetPosition(Rubber(_dragRaw));
        var dt = SceneObject.Runtime.Time.UnscaledDeltaTime;
        if (dt > 0f && _dragMoved)
        {
            _velocity = Vector2.Lerp(_velocity, (_position - before) / dt, 0.5f);
        }
    }

    // ---- each frame ----

    protected internal override void OnLateFrame()
    {
        if (Content == null)
        {
            return;
        }

        var dt = SceneObject.Runtime.Time.UnscaledDeltaTime;
        var input = SceneObject.Runtime.Input;
        var ui = SceneObject.Runtime.GetSystem<UiSystem>();
        var over = ui != null && IsUnder(ui.Hovered, SceneObject);

        if (!_dragging)
        {
            if (over && input.Wheel != 0f)
            {
                Wheel(input.Wheel);
            }

            var stick = new Vector2(input.GetGamepadAxis(GamepadAxis.RightX), -input.GetGamepadAxis(GamepadAxis.RightY));
            if ((over || FocusInside(ui)) && stick.Length() > 0.25f && dt > 0f)
            {
                _snapping = false;
                _velocity = Vector2.Zero;
                SetPosition(Clamp(Axes(_position + (stick * StickSpeed * dt))));
                if (SnapToChildren)
                {
                    SnapNearest();
                }
            }

            FollowFocused(ui);
            Settle(dt);
        }

        if (_position != _lastNotified)
        {
            _lastNotified = _position;
            OnScrolled.Invoke(_position);
        }
    }

    /// <summary>Springs back from past an end, finishes a snap, or glides on.</summary>
    private void Settle(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        var clamped = Clamp(_position);
        if (clamped != _position)
        {
            _velocity = Vector2.Zero;
            var k = 1f - MathF.Exp(-4f * dt / Math.Max(0.01f, Elasticity));
            var next = _position + ((clamped - _position) * k);
            SetPosition(Vector2.Distance(next, clamped) < 0.5f ? clamped : next);
            if (SnapToChildren && _position == clamped && !_snapping)
            {
                SnapNearest();
            }

            return;
        }

        if (_snapping)
        {
            var k = 1f - MathF.Exp(-4f * dt / Math.Max(0.01f, SnapDuration));
            var next = _position + ((_snapTarget - _position) * k);
            if (Vector2.Distance(next, _snapTarget) < 0.5f)
            {
                SetPosition(_snapTarget);
                _snapping = false;
                OnSnapped.Invoke(_snapIndex);
            }
            else
            {
                SetPosition(next);
            }

            return;
        }

        if (_velocity == Vector2.Zero)
        {
            return;
        }

        _velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        SetPosition(Axes(_position + (_velocity * dt)));
        var speed = _velocity.Length();
        if (speed < (SnapToChildren ? 400f : 1f))
        {
            _velocity = Vector2.Zero;
            if (SnapToChildren)
            {
                SnapNearest();
            }
        }
    }

    private void Wheel(float notches)
    {
        if (SnapToChildren)
        {
            var from = _snapping ? _snapIndex : NearestIndex(_position);
            SnapTo(Math.Clamp(from - Math.Sign(notches), 0, Math.Max(0, CountChildren() - 1)));
            return;
        }

        _velocity = Vector2.Zero;
        _snapping = false;
        // Wheel up shows what is above (or to the left, in a scroll view that only runs across).
        var step = notches * WheelStep;
        var d = Vertical ? new Vector2(0f, -step) : new Vector2(-step, 0f);
        SetPosition(Clamp(Axes(_position + d)));
    }

    private void FollowFocused(UiSystem? ui)
    {
        var focused = ui?.Focused;
        if (!FollowFocus || focused == _followed)
        {
            return;
        }

        _followed = focused;
        if (focused == null || Content == null || !IsUnder(focused.SceneObject, Content.SceneObject))
        {
            return;
        }

        // The content's child that holds the focused widget is the one to bring into view.
        var t = focused.Transform;
        while (t.Parent != null && t.Parent != Content.Transform)
        {
            t = t.Parent;
        }

        if (t.SceneObject.GetComponent<UiRect>() is { } child)
        {
            ScrollTo(child);
        }
    }

    private bool FocusInside(UiSystem? ui) => ui?.Focused is { } f && IsUnder(f.SceneObject, SceneObject);

    // ---- positions ----

    private void MoveTo(Vector2 target, bool animate, int index)
    {
        _velocity = Vector2.Zero;
        if (index >= 0)
        {
            _snapIndex = index;
        }

        if (animate)
        {
            _snapTarget = target;
            _snapping = true;
            return;
        }

        _snapping = false;
        SetPosition(target);
        if (index >= 0)
        {
            OnSnapped.Invoke(index);
        }
    }

    private void SnapNearest()
    {
        var i = NearestIndex(Clamp(_position + (_velocity * 0.15f)));
        if (i >= 0)
        {
            SnapTo(i);
        }
    }

    private int NearestIndex(Vector2 pos)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        var k = 0;
        var content = Content?.Transform;
        for (var i = 0; content != null && i < content.ChildCount; i++)
        {
            var r = LayoutGroup.Member(content.GetChild(i));
            if (r == null)
            {
                continue;
            }

            if (ChildBox(r, out var start, out var size))
            {
                var d = Vector2.Distance(Clamp(Axes(SnapPoint(start, size))), pos);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = k;
                }
            }

            k++;
        }

        return best;
    }

    private Vector2 SnapPoint(Vector2 start, Vector2 size)
    {
        var a = Math.Clamp(SnapAlignment, 0f, 1f);
        return start + (size * a) - (ViewportSize * a);
    }

    /// <summary>Where a child of the content sits in it (reference pixels from its top-left, y down) and its size.</summary>
    private bool ChildBox(UiRect child, out Vector2 start, out Vector2 size)
    {
        start = size = Vector2.Zero;
        if (Content == null || !child.IsLaidOut || !Content.IsLaidOut)
        {
            return false;
        }

        var c = Content.ScreenRect;
        var r = child.ScreenRect;
        var s = Content.PixelScale;
        if (s.X <= 0f || s.Y <= 0f)
        {
            return false;
        }

        start = new Vector2((r.X - c.X) / s.X, (r.Y - c.Y) / s.Y);
        size = new Vector2(r.Width / s.X, r.Height / s.Y);
        return true;
    }

    private UiRect? ChildAt(int index)
    {
        var k = 0;
        var content = Content?.Transform;
        for (var i = 0; content != null && i < content.ChildCount; i++)
        {
            var r = LayoutGroup.Member(content.GetChild(i));
            if (r != null && k++ == index)
            {
                return r;
            }
        }

        return null;
    }

    private int ChildIndex(UiRect child)
    {
        var k = 0;
        var content = Content?.Transform;
        for (var i = 0; content != null && i < content.ChildCount; i++)
        {
            var r = LayoutGroup.Member(content.GetChild(i));
            if (r == child)
            {
                return k;
            }

            if (r != null)
            {
                k++;
            }
        }

        return -1;
    }

    private int CountChildren()
    {
        var k = 0;
        var content = Content?.Transform;
        for (var i = 0; content != null && i < content.ChildCount; i++)
        {
            if (LayoutGroup.Member(content.GetChild(i)) != null)
            {
                k++;
            }
        }

        return k;
    }

    private Vector2 Axes(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    private Vector2 Clamp(Vector2 v)
    {
        var m = MaxPosition;
        return new Vector2(Math.Clamp(v.X, 0f, m.X), Math.Clamp(v.Y, 0f, m.Y));
    }

    /// <summary>A dragged position past an end shown closer to it: the farther pulled, the less it gives.</summary>
    private Vector2 Rubber(Vector2 raw)
    {
        var m = MaxPosition;
        var view = ViewportSize;
        return new Vector2(Rubber1(raw.X, m.X, view.X), Rubber1(raw.Y, m.Y, view.Y));
    }

    private static float Rubber1(float raw, float max, float view)
    {
        view = Math.Max(1f, view);
        if (raw < 0f)
        {
            return -Give(-raw, view);
        }

        return raw > max ? max + Give(raw - max, view) : raw;
    }

    private static float Give(float over, float view) => (1f - (1f / ((over * 0.55f / view) + 1f))) * view;

    private void SetPosition(Vector2 p)
    {
        _position = p;
        if (Content != null)
        {
            // Stretched across the axis that does not scroll, so a list fills the viewport's width.
            Content.AnchorMin = new Vector2(0f, Vertical ? 1f : 0f);
            Content.AnchorMax = new Vector2(Horizontal ? 0f : 1f, 1f);
            Content.Pivot = new Vector2(0f, 1f);
            Content.AnchoredPosition = new Vector2(-p.X, p.Y);
        }
    }

    private static bool IsUnder(SceneObject? obj, SceneObject ancestor)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
