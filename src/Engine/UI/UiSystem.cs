using System.Numerics;

namespace Bladeholm.Engine.UI;

/// <summary>
/// Lays out every canvas after the late frame, routes the pointer to widgets at the start of the
/// next frame (using what the player saw), and moves keyboard and gamepad focus between widgets.
/// <para>
/// Hit-testing goes from the topmost widget down: screen-space canvases by descending sort order,
/// within a canvas later siblings and children before what they cover. Only graphics with
/// <see cref="Graphic.RaycastTarget"/> count, on active objects with enabled components, and only
/// where every enabled canvas group above blocks the pointer. The topmost hit takes the click even
/// when nothing on it handles clicks, so a full-screen blocker stops everything behind it. Hits below a
/// non-interactable group are swallowed the same way. Presses go to the nearest handler from the hit
/// object up; drag and release go to the handlers found at the press, wherever the pointer is by then.
/// While the cursor is locked for mouse look the pointer reaches nothing.
/// </para>
/// <para>
/// Per-frame work allocates nothing: layout, hit-testing, routing and the draw list walk lists that
/// keep their capacity.
/// </para>
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private const int Buttons = (int)MouseButton.Count;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<int> _rootFirst = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<Selectable> _selectables = new();
    private int _firstScreenGraphic;
    private int _registered;

    private readonly PointerEvent[] _events = [new(), new(), new()];
    private readonly Component?[] _dragTarget = new Component?[Buttons];
    private readonly Component?[] _releaseTarget = new Component?[Buttons];
    private readonly bool[] _pressActive = new bool[Buttons];
    private readonly bool[] _captured = new bool[Buttons];

    private Vector2 _navDir;
    private float _navTimer;
    private bool _keyboardNavigation = true;

    // Layout state of the canvas being laid out.
    private Canvas? _canvas;
    private float _canvasScale;
    private float _pixelHeight;

    public override SystemSlot Slot => SystemSlot.Ui;

    /// <summary>Counts layouts; <see cref="UiRect.IsLaidOut"/> compares against it.</summary>
    public int Pass { get; private set; }

    /// <summary>
    /// Lets presses reach 3D objects and world-space canvases: by default through the main camera and
    /// the physics world (<see cref="MainCameraRaycaster"/>); null for screen-space UI only.
    /// </summary>
    public IPointerWorldRaycaster? WorldRaycaster { get; set; } = new MainCameraRaycaster();

    /// <summary>
    /// Arrow keys, d-pad and stick move the focus, and the submit action (Enter, Space, gamepad South)
    /// confirms the focused widget. Switch it off during play, where those keys steer and dodge: then
    /// nothing is focused (the focus is dropped at once) and nothing is confirmed. The pointer still works.
    /// </summary>
    public bool KeyboardNavigation
    {
        get => _keyboardNavigation;
        set
        {
            _keyboardNavigation = value;
            if (!value)
            {
                Focused = null;
                _navDir = Vector2.Zero;
            }
        }
    }

    /// <summary>Seconds a navigation direction is held before it repeats, then seconds between repeats.</summary>
    public float NavigationRepeatDelay { get; set; } = 0.4f;

    public float NavigationRepeatInterval { get; set; } = 0.15f;

    /// <summary>The widget with keyboard and gamepad focus, or null. Using the pointer drops it.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The topmost UI graphic under the pointer at the start of this frame.</summary>
    public Graphic? HoveredGraphic { get; private set; }

    public SceneObject? Hovered => HoveredGraphic?.SceneObject;

    public bool IsPointerOverUi => HoveredGraphic != null;

    /// <summary>Root canvases of the last layout, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => _roots;

    /// <summary>
    /// The left mouse button went down on a UI widget (or a 3D object that handles presses) and is
    /// still held: input actions bound to it ignore it until it is released. The other buttons are
    /// routed to handlers too but always reach the actions, since widgets only answer the left one.
    /// </summary>
    public bool PointerCaptured(MouseButton button) => _captured[(int)button];

    /// <summary>The press of this button is being dragged by a handler on <paramref name="obj"/>.</summary>
    public bool IsPressing(SceneObject obj, MouseButton button = MouseButton.Left)
    {
        var b = (int)button;
        return _pressActive[b] && _events[b].PressedObject == obj;
    }

    internal void Register(Canvas canvas)
    {
        canvas.RegistrationIndex = _registered++;
        _canvases.Add(canvas);
    }

    /// <summary>Gives the widget keyboard and gamepad focus; ignored while <see cref="KeyboardNavigation"/> is off.</summary>
    public void Focus(Selectable? selectable) => Focused = _keyboardNavigation ? selectable : null;

    // ---- frame phases ----

    public override void BeginFrame()
    {
        var input = Runtime.Input;
        HoveredGraphic = input.CursorLocked ? null : HitTest(input.PointerPosition);
        for (var b = 0; b < Buttons; b++)
        {
            var mb = (MouseButton)b;
            if (input.GetMouseButtonDown(mb))
            {
                Press(b, input);
            }
            else if (_pressActive[b] && input.GetMouseButton(mb) && input.PointerDelta != Vector2.Zero)
            {
                Drag(b, input);
            }

            if (_pressActive[b] && !input.GetMouseButton(mb))
            {
                Release(b, input);
            }
        }
    }

    public override void AfterFrame() => Navigate();

    public override void AfterLateFrame()
    {
        Layout();
        UpdateStates();
    }

    public override void ObjectDestroyed(SceneObject obj)
    {
        if (Focused != null && Focused.SceneObject == obj)
        {
            Focused = null;
        }
    }

    public override void Shutdown()
    {
        _canvases.Clear();
        _roots.Clear();
        _graphics.Clear();
        _selectables.Clear();
    }

    // ---- layout ----

    /// <summary>Lays out every active canvas now (the frame loop does this after the late frame).</summary>
    public void Layout()
    {
        Pass++;
        _graphics.Clear();
        _selectables.Clear();
        _roots.Clear();
        _rootFirst.Clear();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (c.SceneObject is null)
            {
                continue;
            }

            if (c.Destroyed || c.SceneObject.IsDestroyed)
            {
                _canvases.RemoveAt(i);
                continue;
            }

            if (c.IsActiveAndEnabled && !HasCanvasAbove(c))
            {
                InsertSorted(c);
            }
        }

        _firstScreenGraphic = -1;
        for (var i = 0; i < _roots.Count; i++)
        {
            var c = _roots[i];
            if (_firstScreenGraphic < 0 && c.RenderMode == CanvasRenderMode.ScreenSpace)
            {
                _firstScreenGraphic = _graphics.Count;
            }

            _rootFirst.Add(_graphics.Count);
            LayoutCanvas(c);
        }

        if (_firstScreenGraphic < 0)
        {
            _firstScreenGraphic = _graphics.Count;
        }

        _canvas = null;
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>World canvases first, then by sort order, then by age: a stable insertion.</summary>
    private void InsertSorted(Canvas c)
    {
        var i = _roots.Count;
        while (i > 0 && Before(c, _roots[i - 1]))
        {
            i--;
        }

        _roots.Insert(i, c);
    }

    private static bool Before(Canvas a, Canvas b)
    {
        var ma = a.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
        var mb = b.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
        if (ma != mb)
        {
            return ma < mb;
        }

        if (a.SortOrder != b.SortOrder)
        {
            return a.SortOrder < b.SortOrder;
        }

        return a.RegistrationIndex < b.RegistrationIndex;
    }

    private void LayoutCanvas(Canvas canvas)
    {
        Vector2 units;
        float scale;
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
        {
            var screen = Runtime.Input.ScreenSize;
            scale = canvas.ScaleFor(screen);
            units = new Vector2(Math.Max(1f, screen.X), Math.Max(1f, screen.Y)) / scale;
        }
        else
        {
            scale = 1f;
            units = canvas.ReferenceResolution;
        }

        canvas.ScaleFactor = scale;
        canvas.PixelSize = units * scale;
        _canvas = canvas;
        _canvasScale = scale;
        _pixelHeight = units.Y * scale;
        Visit(canvas.SceneObject, Vector2.Zero, units, Space.Identity, 1f, true, true, root: true);
    }

    /// <summary>
    /// Takes an object's local coordinates (reference pixels, y up) to canvas coordinates: scaled, then
    /// turned counter-clockwise, then moved. It carries the scales and z turns of the transforms above.
    /// </summary>
    private readonly record struct Space(Vector2 Offset, Vector2 Scale, float Angle, float Cos, float Sin)
    {
        public static Space Identity => new(Vector2.Zero, Vector2.One, 0f, 1f, 0f);

        public Vector2 Map(Vector2 local)
        {
            var v = Scale * local;
            return Offset + new Vector2((v.X * Cos) - (v.Y * Sin), (v.X * Sin) + (v.Y * Cos));
        }
    }

    /// <summary>
    /// Lays out one object and its subtree in its parent's rectangle and coordinate space. A rectangle is
    /// placed by where its pivot lands, so children of a turned or scaled parent move about the parent's
    /// pivot; its own turn is left to the renderer and the hit-test (<see cref="UiRect.Angle"/>).
    /// </summary>
    private void Visit(
        SceneObject obj,
        Vector2 parentMin,
        Vector2 parentSize,
        in Space parent,
        float alpha,
        bool interactable,
        bool blocks,
        bool root)
    {
        var rect = obj.GetComponent<UiRect>() ?? obj.AddComponent<UiRect>();
        rect.RefreshCache();

        Vector2 localMin, localSize, pivot;
        Space space;
        if (root)
        {
            localMin = parentMin;
            localSize = parentSize;
            pivot = localMin;
            space = parent;
        }
        else
        {
            var aMin = parentMin + (rect.AnchorMin * parentSize);
            var aMax = parentMin + (rect.AnchorMax * parentSize);
            localSize = aMax - aMin + rect.SizeDelta;
            pivot = aMin + ((aMax - aMin) * rect.Pivot) + rect.AnchoredPosition;
            localMin = pivot - (localSize * rect.Pivot);
            var t = obj.Transform;
            var ls = t.LocalScale;
            var angle = parent.Angle;
            float cos = parent.Cos, sin = parent.Sin;
            if (!t.LocalRotation.IsIdentity)
            {
                angle += t.LocalEulerAngles.Z;
                (sin, cos) = MathF.SinCos(angle * MathUtil.Deg2Rad);
            }

            var own = new Space(Vector2.Zero, parent.Scale * new Vector2(ls.X, ls.Y), angle, cos, sin);
            // Children turn and scale about this rectangle's pivot, which sits where the parent's space puts it.
            space = own with { Offset = parent.Map(pivot) - own.Map(pivot) };
        }

        var group = rect.CachedGroup;
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksPointer;
        }

        // The rectangle unturned, around where its pivot lands.
        var at = space.Map(pivot);
        var a = at + (space.Scale * (localMin - pivot));
        var b = at + (space.Scale * (localMin + localSize - pivot));
        var minX = Math.Min(a.X, b.X);
        var maxX = Math.Max(a.X, b.X);
        var minY = Math.Min(a.Y, b.Y);
        var maxY = Math.Max(a.Y, b.Y);
        var s = _canvasScale;
        rect.ScreenRect = new Rect(minX * s, _pixelHeight - (maxY * s), (maxX - minX) * s, (maxY - minY) * s);
        rect.Size = localSize;
        rect.PixelScale = new Vector2(Math.Abs(space.Scale.X), Math.Abs(space.Scale.Y)) * s;
        rect.Angle = space.Angle;
        rect.EffectiveAlpha = alpha;
        rect.EffectiveInteractable = interactable;
        rect.EffectiveBlocksPointer = blocks;
        rect.Canvas = _canvas;
        rect.Stamp(this, Pass);

        var graphic = rect.CachedGraphic;
        if (graphic != null && graphic.Enabled)
        {
            graphic.DrawOrder = _graphics.Count;
            _graphics.Add(graphic);
        }

        var sel = rect.CachedSelectable;
        if (sel != null && sel.Enabled)
        {
            _selectables.Add(sel);
        }

        var tr = obj.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i).SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                Visit(child, localMin, localSize, space, alpha, interactable, blocks, root: false);
            }
        }
    }

    /// <summary>Fills <paramref name="results"/> with the graphics to draw, in drawing order: world-space canvases, then screen-space ones.</summary>
    public void GetDrawList(List<Graphic> results)
    {
        results.Clear();
        for (var i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (g.IsActiveAndEnabled && g.EffectiveColor.A > 0f)
            {
                results.Add(g);
            }
        }
    }

    // ---- hit-testing ----

    /// <summary>The topmost pointer target at a window point, or null (uses the last layout).</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        for (var i = _graphics.Count - 1; i >= _firstScreenGraphic; i--)
        {
            var g = _graphics[i];
            if (IsTarget(g) && g.UiRect!.Contains(screenPoint))
            {
                return g;
            }
        }

        if (WorldRaycaster == null || _firstScreenGraphic == 0 || !WorldRaycaster.TryGetPointerRay(screenPoint, out var ray))
        {
            return null;
        }

        return HitWorldCanvases(ray, out _);
    }

    private Graphic? HitWorldCanvases(in Ray ray, out float distance)
    {
        Graphic? best = null;
        distance = float.MaxValue;
        for (var c = _roots.Count - 1; c >= 0; c--)
        {
            var canvas = _roots[c];
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace || !canvas.RayToCanvas(ray, out var p, out var d) || d >= distance)
            {
                continue;
            }

            var end = c + 1 < _rootFirst.Count ? _rootFirst[c + 1] : _graphics.Count;
            for (var i = end - 1; i >= _rootFirst[c]; i--)
            {
                var g = _graphics[i];
                if (IsTarget(g) && g.UiRect!.Contains(p))
                {
                    best = g;
                    distance = d;
                    break;
                }
            }
        }

        return best;
    }

    private static bool IsTarget(Graphic g) =>
        g.RaycastTarget && g.IsActiveAndEnabled && g.UiRect is { EffectiveBlocksPointer: true };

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

    // ---- pointer routing ----

    private void Press(int b, InputState input)
    {
        var e = _events[b];
        var p = input.PointerPosition;
        e.Button = (MouseButton)b;
        e.Position = p;
        e.PressPosition = p;
        e.Delta = Vector2.Zero;
        e.Hovered = Hovered;
        e.IsWorldHit = false;
        e.PressedObject = null;
        _dragTarget[b] = _releaseTarget[b] = null;
        _pressActive[b] = false;
        _captured[b] = false;
        if (input.CursorLocked)
        {
            return;
        }

        if (b == (int)MouseButton.Left)
        {
            Focused = null;
        }

        SceneObject? target = null;
        var g = HoveredGraphic;
        if (g != null)
        {
            _captured[b] = b == (int)MouseButton.Left;
            _pressActive[b] = true;
            if (!g.UiRect!.EffectiveInteractable)
            {
                return;
            }

            target = g.SceneObject;
        }
        else if (WorldRaycaster != null && WorldRaycaster.TryGetPointerRay(p, out var ray))
        {
            target = WorldRaycaster.Raycast(ray, out _);
            if (target == null)
            {
                return;
            }

            e.IsWorldHit = true;
            e.Hovered = target;
        }
        else
        {
            return;
        }

        var press = FindHandler<IPointerPressHandler>(target);
        var drag = FindHandler<IPointerDragHandler>(target);
        var release = FindHandler<IPointerReleaseHandler>(target);
        if (e.IsWorldHit && press == null && drag == null && release == null)
        {
            return;
        }

        _pressActive[b] = true;
        _captured[b] = b == (int)MouseButton.Left;
        _dragTarget[b] = drag;
        _releaseTarget[b] = release;
        e.PressedObject = (press ?? drag ?? release)?.SceneObject ?? target;
        Deliver(press, e, PointerPhase.Press);
    }

    private void Drag(int b, InputState input) => Deliver(_dragTarget[b], Moved(b, input, input.PointerDelta), PointerPhase.Drag);

    private void Release(int b, InputState input)
    {
        var e = Moved(b, input, Vector2.Zero);
        var release = _releaseTarget[b];
        _dragTarget[b] = _releaseTarget[b] = null;
        _pressActive[b] = false;
        _captured[b] = false;
        Deliver(release, e, PointerPhase.Release);
    }

    /// <summary>The button's event brought up to date; a press on a 3D object keeps that object as the one under the pointer.</summary>
    private PointerEvent Moved(int b, InputState input, Vector2 delta)
    {
        var e = _events[b];
        e.Position = input.PointerPosition;
        e.Delta = delta;
        if (!e.IsWorldHit)
        {
            e.Hovered = Hovered;
        }

        return e;
    }

    /// <summary>Hands the event to a handler that is still live; what it throws is logged, not passed on.</summary>
    private static void Deliver(Component? handler, PointerEvent e, PointerPhase phase)
    {
        if (handler == null || !handler.IsActiveAndEnabled)
        {
            return;
        }

        try
        {
            switch (phase)
            {
                case PointerPhase.Press:
                    ((IPointerPressHandler)handler).OnPointerPress(e);
                    break;
                case PointerPhase.Drag:
                    ((IPointerDragHandler)handler).OnPointerDrag(e);
                    break;
                default:
                    ((IPointerReleaseHandler)handler).OnPointerRelease(e);
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{handler.GetType().Name} on '{handler.Name}' failed handling a pointer {phase.ToString().ToLowerInvariant()}: {ex}");
        }
    }

    private enum PointerPhase
    {
        Press,
        Drag,
        Release,
    }

    /// <summary>The nearest live component of type T from <paramref name="start"/> up, not past its canvas.</summary>
    private static Component? FindHandler<T>(SceneObject start)
        where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            var atCanvas = false;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T && c.IsActiveAndEnabled)
                {
                    return c;
                }

                atCanvas |= c is Canvas;
            }

            if (atCanvas)
            {
                return null;
            }
        }

        return null;
    }

    // ---- widget states and focus ----

    private void UpdateStates()
    {
        if (Focused != null && (!Focused.IsInteractable() || Focused.UiRect is not { IsLaidOut: true }))
        {
            Focused = null;
        }

        var hovered = Hovered;
        var pressedObj = _pressActive[0] ? _events[0].PressedObject : null;
        for (var i = 0; i < _selectables.Count; i++)
        {
            var sel = _selectables[i];
            SelectionState state;
            if (!sel.IsInteractable())
            {
                state = SelectionState.Disabled;
            }
            else
            {
                var over = hovered != null && IsUnder(hovered, sel.SceneObject);
                if (pressedObj == sel.SceneObject)
                {
                    state = over ? SelectionState.Pressed : SelectionState.Highlighted;
                }
                else if ((over && pressedObj == null) || Focused == sel)
                {
                    state = SelectionState.Highlighted;
                }
                else
                {
                    state = SelectionState.Normal;
                }
            }

            sel.ApplyState(state);
        }
    }

    private void Navigate()
    {
        var actions = Runtime.GetSystem<InputActions>();
        if (!_keyboardNavigation || actions == null)
        {
            return;
        }

        if (Focused != null && (!Focused.IsInteractable() || Focused.UiRect is not { IsLaidOut: true }))
        {
            Focused = null;
        }

        var v = actions.GetAxis2D(ActionNames.Navigate);
        var dir = Vector2.Zero;
        if (Math.Abs(v.X) >= 0.5f || Math.Abs(v.Y) >= 0.5f)
        {
            dir = Math.Abs(v.X) > Math.Abs(v.Y) ? new Vector2(Math.Sign(v.X), 0f) : new Vector2(0f, Math.Sign(v.Y));
        }

        if (dir == Vector2.Zero)
        {
            _navDir = Vector2.Zero;
        }
        else if (dir != _navDir)
        {
            _navDir = dir;
            _navTimer = NavigationRepeatDelay;
            Step(dir);
        }
        else
        {
            _navTimer -= Runtime.Time.UnscaledDeltaTime;
            if (_navTimer <= 0f)
            {
                _navTimer += Math.Max(0.01f, NavigationRepeatInterval);
                Step(dir);
            }
        }

        var focused = Focused;
        if (focused != null && actions.GetButtonDown(ActionNames.Submit) && Reachable(focused))
        {
            try
            {
                focused.OnSubmit();
            }
            catch (Exception ex)
            {
                Log.Error($"{focused.GetType().Name} on '{focused.Name}' failed on submit: {ex}");
            }
        }
    }

    /// <summary>One navigation step: the focused widget may use it, else the focus moves that way.</summary>
    private void Step(Vector2 dir)
    {
        var from = Focused;
        if (from != null && from.OnNavigate(dir))
        {
            return;
        }

        var next = FindNext(from, dir);
        if (next != null)
        {
            Focused = next;
        }
    }

    /// <summary>
    /// The best widget in a direction (y up) from <paramref name="from"/>: ahead of it, scored by the
    /// distance ahead plus twice the distance aside. With nothing focused, the top-left one.
    /// </summary>
    private Selectable? FindNext(Selectable? from, Vector2 dir)
    {
        var screenDir = new Vector2(dir.X, -dir.Y);
        var origin = from?.UiRect?.ScreenRect.Center ?? Vector2.Zero;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _selectables.Count; i++)
        {
            var c = _selectables[i];
            if (c == from || !c.Navigable || !c.IsInteractable() || !Reachable(c))
            {
                continue;
            }

            var centre = c.UiRect!.ScreenRect.Center;
            float score;
            if (from == null)
            {
                score = (centre.Y * 10000f) + centre.X;
            }
            else
            {
                var d = centre - origin;
                var ahead = Vector2.Dot(d, screenDir);
                if (ahead <= 0.5f)
                {
                    continue;
                }

                var aside = Math.Abs((d.X * screenDir.Y) - (d.Y * screenDir.X));
                score = ahead + (2f * aside);
            }

            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    /// <summary>The pointer could press the widget at its centre: nothing covers it, no group shuts it off.</summary>
    private bool Reachable(Selectable s)
    {
        var r = s.UiRect;
        if (r == null || !r.IsLaidOut || r.Canvas is not { RenderMode: CanvasRenderMode.ScreenSpace })
        {
            return false;
        }

        var hit = HitTest(r.ScreenRect.Center);
        return hit != null && hit.UiRect!.EffectiveInteractable && IsUnder(hit.SceneObject, s.SceneObject);
    }
}
