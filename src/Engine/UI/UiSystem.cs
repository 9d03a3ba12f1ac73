using System.Numerics;
using Bladeholm.Engine.Input;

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
public sealed partial class UiSystem : EngineSystem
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
    private int _focusedAtPass = -1;
    private IGlyphMetrics _metrics = new FixedGlyphMetrics();
    private int[] _codepoints = new int[64];
    private readonly List<TextLine> _lines = new();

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

    /// <summary>
    /// How wide characters are, for line breaking and measuring in the layout: fixed-width until the host
    /// gives the real font's (the desktop painter does, before it draws).
    /// </summary>
    public IGlyphMetrics GlyphMetrics
    {
        get => _metrics;
        set => _metrics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The size a text takes when wrapped at <paramref name="width"/> (reference pixels): widest line, block height.</summary>
    public Vector2 MeasureText(Text text, float width) => MeasureText(text.Value, text.FontSize, text.Bold, text.Wrap ? width : float.PositiveInfinity);

    public Vector2 MeasureText(string value, float fontSize, bool bold, float width)
    {
        if (string.IsNullOrEmpty(value) || !(fontSize > 0f))
        {
            return Vector2.Zero;
        }

        TextWrap.BreakLines(_metrics, value, fontSize, bold, width, ref _codepoints, _lines);
        return TextWrap.Extent(_lines, fontSize);
    }

    /// <summary>The lines a text breaks into at <paramref name="width"/> reference pixels, as the painter will draw them.</summary>
    public List<string> WrapText(string value, float fontSize, bool bold, float width)
    {
        var n = TextWrap.BreakLines(_metrics, value, fontSize, bold, width, ref _codepoints, _lines);
        var result = new List<string>(_lines.Count);
        foreach (var l in _lines)
        {
            var sb = new System.Text.StringBuilder();
            for (var i = l.Start; i < Math.Min(l.End, n); i++)
            {
                sb.Append(char.ConvertFromUtf32(_codepoints[i]));
            }

            result.Add(sb.ToString());
        }

        return result;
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
    public void Focus(Selectable? selectable)
    {
        Focused = _keyboardNavigation ? selectable : null;
        _focusedAtPass = Pass;
    }

    /// <summary>
    /// The focused widget can no longer be worked: switched off, or gone from the layout. One just shown
    /// and focused (a popup's first button) is kept until the next layout has had the chance to place it.
    /// </summary>
    private bool FocusLost(Selectable f) =>
        !f.IsInteractable() || (f.UiRect is not { IsLaidOut: true } && _focusedAtPass != Pass);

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

        // Keyboard and gamepad presses land at the same moment as clicks: before any behaviour's frame,
        // from the actions as they stand after the pointer was routed.
        var actions = Runtime.GetSystem<InputActions>();
        actions?.Update();
        Navigate(actions);
    }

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
}
