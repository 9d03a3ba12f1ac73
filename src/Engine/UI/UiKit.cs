using System.Numerics;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.UI;

// How to build a screen with the kit (every builder takes the parent transform and a name, reads the
// look from the canvas's theme, and returns the widget; its rectangle is widget.Rect()):
//
//     var canvas = UiKit.Canvas("Main Menu");                        // screen space, 1920x1080 reference
//     UiKit.Image(canvas.Transform, "Backdrop", color: canvas.Theme.Background).Rect().Stretch();
//     var panel = UiKit.Panel(canvas.Transform, "Panel");             // themed card
//     panel.Rect().Place(Anchors.Center, Vector2.Zero, new Vector2(640f, 720f));
//     var column = UiKit.Column(panel.Transform, "Buttons");           // fills the panel, padded
//     UiKit.Label(column.Transform, "Title", "Bladeholm", TextRole.Title, TextAnchor.MiddleCenter);
//     UiKit.Button(column.Transform, "Play", "Play", OnPlay);
//     UiKit.Button(column.Transform, "Settings", "Settings", OnSettings, ButtonStyle.Secondary);
//     var quit = UiKit.Popup(canvas.Transform, "Quit Popup", "Leave?", "Your progress is saved.",
//         new PopupButton("Stay", null, ButtonStyle.Secondary), new PopupButton("Leave", Quit));
//     quit.Show();                                                     // focuses its first button
//
// Children of a column, row or grid are placed by it: give a child a size with .Rect().SizeDelta, or a
// preferred size or share of the room left with widget.Prefer(...) / widget.Flex(...). Move, turn and
// scale widgets through their transform (Tweens.MoveLocal, Rotate, Scale): the local position is an
// offset in reference pixels added after layout, so a slide or a pulse never fights the layout.

/// <summary>Anchor points of a parent's rectangle (0..1, y up).</summary>
public static class Anchors
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
}

/// <summary>One button of a popup's row: its label, what it does (the popup closes after), its look.</summary>
public readonly record struct PopupButton(string Label, Action? OnClick, ButtonStyle Style = ButtonStyle.Primary);

/// <summary>Rectangle helpers that read well in screen-building code.</summary>
public static class UiRectExtensions
{
    /// <summary>The widget's rectangle (every kit widget has one).</summary>
    public static UiRect Rect(this Component widget) =>
        widget as UiRect ?? widget.GetComponent<UiRect>() ?? widget.AddComponent<UiRect>();

    /// <summary>Anchored across the parent's width at its top (edge 1), middle (0.5) or bottom (0), <paramref name="height"/> high.</summary>
    public static UiRect StretchX(this UiRect r, float edge, float height, float y = 0f, float inset = 0f)
    {
        r.AnchorMin = new Vector2(0f, edge);
        r.AnchorMax = new Vector2(1f, edge);
        r.Pivot = new Vector2(0.5f, edge);
        r.SizeDelta = new Vector2(-2f * inset, height);
        r.AnchoredPosition = new Vector2(0f, y);
        return r;
    }

    /// <summary>Anchored down the parent's height at its left (edge 0), centre (0.5) or right (1), <paramref name="width"/> wide.</summary>
    public static UiRect StretchY(this UiRect r, float edge, float width, float x = 0f, float inset = 0f)
    {
        r.AnchorMin = new Vector2(edge, 0f);
        r.AnchorMax = new Vector2(edge, 1f);
        r.Pivot = new Vector2(edge, 0.5f);
        r.SizeDelta = new Vector2(width, -2f * inset);
        r.AnchoredPosition = new Vector2(x, 0f);
        return r;
    }

    public static UiRect Sized(this UiRect r, float width, float height)
    {
        r.SizeDelta = new Vector2(width, height);
        return r;
    }

    /// <summary>What a layout group gives this widget: its preferred width and height (negative keeps the rectangle's).</summary>
    public static T Prefer<T>(this T widget, float width = -1f, float height = -1f)
        where T : Component
    {
        var e = widget.GetComponent<LayoutElement>() ?? widget.AddComponent<LayoutElement>();
        e.PreferredWidth = width;
        e.PreferredHeight = height;
        return widget;
    }

    /// <summary>A share of the room a layout group has left over, across and down.</summary>
    public static T Flex<T>(this T widget, float width = 0f, float height = 0f)
        where T : Component
    {
        var e = widget.GetComponent<LayoutElement>() ?? widget.AddComponent<LayoutElement>();
        e.FlexibleWidth = width;
        e.FlexibleHeight = height;
        return widget;
    }
}

/// <summary>Builds screens in code with the game's one look; see the notes at the top of this file.</summary>
public static class UiKit
{
    /// <summary>The theme of the canvas above <paramref name="t"/>, or the default one.</summary>
    public static UiTheme ThemeOf(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } c)
            {
                return c.Theme;
            }
        }

        return UiTheme.Default;
    }

    /// <summary>A screen-space canvas scaled from <paramref name="reference"/> (1920x1080 when not given), halfway between fitting width and height.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, Vector2? reference = null, UiTheme? theme = null, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = reference ?? new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.Theme = theme ?? UiTheme.Default;
        o.AddComponent<UiRect>();
        return canvas;
    }

    /// <summary>An empty rectangle (a group, a spacer) of <paramref name="size"/> at the parent's centre, or stretched over it when no size is given.</summary>
    public static UiRect Rect(Transform parent, string name, Vector2? size = null)
    {
        var r = new SceneObject(name, parent).AddComponent<UiRect>();
        if (size is { } s)
        {
            r.SizeDelta = s;
        }
        else
        {
            r.Stretch();
        }

        return r;
    }

    /// <summary>A plain-colour or sprite image, not a pointer target unless <paramref name="blocksPointer"/>.</summary>
    public static Image Image(Transform parent, string name, Sprite? sprite = null, Color? color = null, Vector2? size = null, bool blocksPointer = false)
    {
        var r = new SceneObject(name, parent).AddComponent<UiRect>();
        r.SizeDelta = size ?? (sprite != null ? sprite.Rect.Size : new Vector2(100f, 100f));
        var img = r.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.RaycastTarget = blocksPointer;
        img.PreserveAspect = sprite != null;
        return img;
    }

    /// <summary>The theme's card: rounded, edged, shadowed, stretched over the parent until placed. It takes the pointer, so clicks do not fall through.</summary>
    public static Image Panel(Transform parent, string name)
    {
        var img = Image(parent, name, color: ThemeOf(parent).Panel, blocksPointer: true);
        img.Rect().Stretch();
        return PanelLook(img);
    }

    /// <summary>Gives an image the theme's card look (corners, edge, grain, shadow), keeping its colour: a panel made by hand matches the kit's.</summary>
    public static Image PanelLook(Image img, bool shadow = true)
    {
        var theme = ThemeOf(img.Transform);
        img.Shape = ImageShape.Rounded;
        img.CornerRadius = theme.CornerRadius * 1.5f;
        img.BorderColor = theme.PanelBorder;
        img.BorderWidth = theme.PanelBorderWidth;
        img.DropShadow = shadow;
        img.Pattern = theme.PanelTexture;
        img.PatternColor = theme.PanelTextureTint;
        return img;
    }

    /// <summary>An icon from the interface's atlas, tinted, kept square inside its rectangle.</summary>
    public static Image Icon(Transform parent, string name, UiIcon icon, Color? color = null, float? size = null)
    {
        var s = size ?? ThemeOf(parent).IconSize;
        return Image(parent, name, UiIcons.Get(icon), color ?? ThemeOf(parent).Text, new Vector2(s, s));
    }

    /// <summary>A full-size dimming layer that swallows every press behind it (under a popup).</summary>
    public static Image Scrim(Transform parent, string name)
    {
        var img = Image(parent, name, color: ThemeOf(parent).Scrim, blocksPointer: true);
        img.Rect().Stretch();
        img.Shape = ImageShape.Square;
        return img;
    }

    /// <summary>A text in the theme's colour and the size of its role, wrapping at its width.</summary>
    public static Text Label(Transform parent, string name, string text, TextRole role = TextRole.Body, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var theme = ThemeOf(parent);
        var r = new SceneObject(name, parent).AddComponent<UiRect>();
        var size = theme.FontSize(role);
        r.SizeDelta = new Vector2(600f, MathF.Ceiling(size * 1.4f));
        var t = r.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color ?? (role == TextRole.Small ? theme.TextMuted : theme.Text);
        t.Bold = role is TextRole.Title or TextRole.Heading or TextRole.Button;
        t.Display = theme.DisplayFace(role);
        return t;
    }

    /// <summary>A text at a size of its own (a HUD counter, an overlay's fine print), white unless given a colour.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null, bool bold = false)
    {
        var t = Label(parent, name, text, TextRole.Body, align, color ?? Color.White);
        t.FontSize = fontSize;
        t.Bold = bold;
        t.Rect().SizeDelta = new Vector2(600f, MathF.Ceiling(fontSize * 1.4f));
        return t;
    }

    /// <summary>
    /// A button with a text, an icon, or both (icon left of the text). Its face has the style's colour and
    /// the theme's corners; its label is child "Label", its icon child "Icon".
    /// </summary>
    public static Button Button(Transform parent, string name, string? text, Action? onClick = null, ButtonStyle style = ButtonStyle.Primary, Sprite? icon = null)
    {
        var theme = ThemeOf(parent);
        var look = theme.Button(style);
        var r = new SceneObject(name, parent).AddComponent<UiRect>();
        r.SizeDelta = new Vector2(string.IsNullOrEmpty(text) ? theme.ButtonHeight : theme.ButtonWidth, theme.ButtonHeight);
        var face = r.AddComponent<Image>();
        face.Color = look.Face;
        face.Shape = style == ButtonStyle.Flat ? ImageShape.Square : ImageShape.Rounded;
        face.CornerRadius = theme.CornerRadius;
        face.DropShadow = style != ButtonStyle.Flat;
        var button = r.AddComponent<Button>();
        button.Colors = look.States;
        if (onClick != null)
        {
            button.OnClick.AddListener(onClick);
        }

        var pad = theme.Spacing;
        if (icon != null)
        {
            var i = Image(r.Transform, "Icon", icon, look.Label, new Vector2(theme.IconSize, theme.IconSize));
            if (string.IsNullOrEmpty(text))
            {
                i.Rect().Place(Anchors.Center, Vector2.Zero, new Vector2(theme.IconSize, theme.IconSize));
            }
            else
            {
                i.Rect().Place(Anchors.Left, new Vector2(pad, 0f), new Vector2(theme.IconSize, theme.IconSize));
            }
        }

        if (!string.IsNullOrEmpty(text))
        {
            var label = Label(r.Transform, "Label", text, TextRole.Button, TextAnchor.MiddleCenter, look.Label);
            label.Rect().Stretch();
            label.Wrap = false;
            if (icon != null)
            {
                // Leave the icon its room on the left.
                label.Rect().SizeDelta = new Vector2(-(theme.IconSize + (2f * pad)), 0f);
                label.Rect().AnchoredPosition = new Vector2((theme.IconSize + pad) * 0.5f, 0f);
            }
        }

        return button;
    }

    /// <summary>
    /// A button that shows only an icon (a close cross, a chevron): <paramref name="accessibleName"/> says
    /// what it does, as its <see cref="Selectable.AccessibleName"/> and in a tooltip shown while the pointer
    /// rests on it or it has the focus. The tooltip stands above the button, or below it when
    /// <paramref name="tooltipBelow"/>.
    /// </summary>
    public static Button IconButton(Transform parent, string name, UiIcon icon, string accessibleName, Action? onClick = null,
        ButtonStyle style = ButtonStyle.Secondary, bool tooltipBelow = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(accessibleName);
        var button = Button(parent, name, null, onClick, style, UiIcons.Get(icon));
        button.AccessibleName = accessibleName;
        Tooltip.Attach(button, accessibleName, tooltipBelow);
        return button;
    }

    /// <summary>A switch with its text to the right: a rounded box that shows a check while on.</summary>
    public static Toggle Toggle(Transform parent, string name, string text, bool isOn, Action<bool>? onChanged = null)
    {
        var theme = ThemeOf(parent);
        var r = new SceneObject(name, parent).AddComponent<UiRect>();
        r.SizeDelta = new Vector2(theme.SliderWidth, theme.ToggleSize);
        // A clear face over the whole row makes the text part of the target too.
        var hit = r.AddComponent<Image>();
        hit.Color = Color.Clear;
        var box = Image(r.Transform, "Box", color: theme.Track, size: new Vector2(theme.ToggleSize, theme.ToggleSize));
        box.Rect().Place(Anchors.Left, Vector2.Zero, new Vector2(theme.ToggleSize, theme.ToggleSize));
        box.Shape = ImageShape.Rounded;
        box.CornerRadius = theme.CornerRadius * 0.7f;
        var check = Image(box.Transform, "Check", color: theme.Accent);
        check.Rect().Stretch(theme.ToggleSize * 0.2f);
        check.Shape = ImageShape.Rounded;
        check.CornerRadius = theme.CornerRadius * 0.4f;
        var label = Label(r.Transform, "Label", text, TextRole.Body, TextAnchor.MiddleLeft);
        label.Rect().Stretch();
        label.Rect().SizeDelta = new Vector2(-(theme.ToggleSize + theme.Spacing), 0f);
        label.Rect().AnchoredPosition = new Vector2((theme.ToggleSize + theme.Spacing) * 0.5f, 0f);
        var toggle = r.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(isOn);
        if (onChanged != null)
        {
            toggle.OnValueChanged.AddListener(onChanged);
        }

        return toggle;
    }

    /// <summary>A horizontal slider: a pill track, a filled part up to the value and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, float min, float max, float value, Action<float>? onChanged = null, bool wholeNumbers = false)
    {
        var theme = ThemeOf(parent);
        var r = new SceneObject(name, parent).AddComponent<UiRect>();
        r.SizeDelta = new Vector2(theme.SliderWidth, theme.SliderHeight);
        var track = r.AddComponent<Image>();
        track.Color = theme.Track;
        track.Shape = ImageShape.Pill;
        var fillArea = Rect(r.Transform, "Fill Area");
        fillArea.Stretch(theme.SliderHeight * 0.15f);
        var fill = Image(fillArea.Transform, "Fill", color: theme.Fill);
        fill.Rect().SizeDelta = Vector2.Zero;
        fill.Shape = ImageShape.Pill;
        var handleArea = Rect(r.Transform, "Handle Slide Area");
        handleArea.SizeDelta = new Vector2(-theme.HandleSize, 0f);
        var handle = Image(handleArea.Transform, "Handle", color: theme.Handle);
        handle.Rect().SizeDelta = new Vector2(theme.HandleSize, 0f);
        handle.Rect().AnchorMin = new Vector2(0f, 0f);
        handle.Shape = ImageShape.Pill;
        handle.DropShadow = true;
        var slider = r.AddComponent<Slider>();
        slider.FillRect = fill.Rect();
        slider.HandleRect = handle.Rect();
        slider.TargetGraphic = handle;
        slider.WholeNumbers = wholeNumbers;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        if (onChanged != null)
        {
            slider.OnValueChanged.AddListener(onChanged);
        }

        return slider;
    }

    /// <summary>Children top to bottom, stretched to its width, with the theme's spacing; fills the parent until placed.</summary>
    public static VerticalLayoutGroup Column(Transform parent, string name, float? spacing = null, Padding? padding = null)
    {
        var theme = ThemeOf(parent);
        var g = Rect(parent, name).AddComponent<VerticalLayoutGroup>();
        g.Spacing = spacing ?? theme.Spacing;
        g.Padding = padding ?? new Padding(theme.PanelPadding);
        g.ChildAlignment = TextAnchor.UpperCenter;
        return g;
    }

    /// <summary>Children left to right, as high as the row, with the theme's spacing; fills the parent until placed.</summary>
    public static HorizontalLayoutGroup Row(Transform parent, string name, float? spacing = null, Padding? padding = null)
    {
        var theme = ThemeOf(parent);
        var g = Rect(parent, name).AddComponent<HorizontalLayoutGroup>();
        g.Spacing = spacing ?? theme.Spacing;
        g.Padding = padding ?? default;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        return g;
    }

    /// <summary>Cells of one size, left to right then down; <paramref name="columns"/> 0 fits as many as the width allows.</summary>
    public static GridLayoutGroup Grid(Transform parent, string name, Vector2 cellSize, int columns = 0, Vector2? spacing = null)
    {
        var theme = ThemeOf(parent);
        var g = Rect(parent, name).AddComponent<GridLayoutGroup>();
        g.CellSize = cellSize;
        g.Columns = columns;
        g.CellSpacing = spacing ?? new Vector2(theme.Spacing, theme.Spacing);
        g.ChildAlignment = TextAnchor.UpperCenter;
        return g;
    }

    /// <summary>
    /// A scroll view filling the parent until placed: a masked viewport and a content rectangle that grows
    /// with what is put in it. Add the rows to <c>view.Content</c>; it lays them out as a column (or a row
    /// when only <paramref name="horizontal"/>), or give it another layout group.
    /// </summary>
    public static ScrollView ScrollView(Transform parent, string name, bool vertical = true, bool horizontal = false)
    {
        var theme = ThemeOf(parent);
        var r = Rect(parent, name);
        // A clear face: the gaps between rows still take the drag and the wheel.
        r.AddComponent<Image>().Color = Color.Clear;
        var viewport = Rect(r.Transform, "Viewport");
        viewport.AddComponent<RectMask>();
        var content = Rect(viewport.Transform, "Content", Vector2.Zero);
        LayoutGroup group = vertical || !horizontal ? content.AddComponent<VerticalLayoutGroup>() : content.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = theme.Spacing;
        group.FitContent = true;
        var view = r.AddComponent<ScrollView>();
        view.Vertical = vertical;
        view.Horizontal = horizontal;
        view.Viewport = viewport;
        view.Content = content;
        view.Position = Vector2.Zero;
        return view;
    }

    /// <summary>
    /// A modal popup, closed until <see cref="Popup.Show"/>: a scrim over the whole parent, a centred card
    /// with a title, a text and a row of buttons (each closes the popup, then does its action).
    /// </summary>
    public static Popup Popup(Transform parent, string name, string title, string text, params PopupButton[] buttons)
    {
        var theme = ThemeOf(parent);
        var root = Rect(parent, name);
        var popup = root.AddComponent<Popup>();
        Scrim(root.Transform, "Scrim");
        var card = Panel(root.Transform, "Card");
        var cardRect = card.Rect().Place(Anchors.Center, Vector2.Zero, new Vector2(theme.PopupWidth, 0f));
        var column = card.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(theme.PanelPadding);
        column.Spacing = theme.Spacing;
        column.FitContent = true;
        column.ChildAlignment = TextAnchor.UpperCenter;
        popup.Card = cardRect;
        popup.Title = Label(card.Transform, "Title", title, TextRole.Heading, TextAnchor.MiddleCenter);
        popup.Body = Label(card.Transform, "Text", text, TextRole.Body, TextAnchor.MiddleCenter);
        popup.Body.FitHeight = true;
        var row = Row(card.Transform, "Buttons");
        row.Rect().SizeDelta = new Vector2(0f, theme.ButtonHeight);
        row.StretchChildren = true;
        popup.Buttons = row;
        foreach (var b in buttons)
        {
            popup.AddButton(b);
        }

        root.SceneObject.SetActive(false);
        return popup;
    }
}

/// <summary>
/// A modal popup built by <see cref="UiKit.Popup"/>: shown over everything on its canvas, it takes the
/// focus for its first button and gives it back when closed; the cancel action (Esc, gamepad East)
/// closes it when <see cref="CloseOnCancel"/>.
/// </summary>
public sealed class Popup : Component
{
    private Selectable? _focusBefore;
    private bool _shownThisFrame;

    public UiRect? Card { get; internal set; }

    public Text? Title { get; internal set; }

    public Text? Body { get; internal set; }

    public HorizontalLayoutGroup? Buttons { get; internal set; }

    public bool CloseOnCancel { get; set; } = true;

    /// <summary>Raised after the popup closed, by a button, the cancel action or code.</summary>
    public UiEvent OnClosed { get; } = new();

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Adds a button to the row; it closes the popup and then runs its action.</summary>
    public Button AddButton(PopupButton b)
    {
        var button = UiKit.Button(Buttons!.Transform, b.Label, b.Label, null, b.Style);
        var action = b.OnClick;
        button.OnClick.AddListener(() =>
        {
            Hide();
            action?.Invoke();
        });
        return button;
    }

    public void Show(string? text = null)
    {
        if (text != null && Body != null)
        {
            Body.Value = text;
        }

        var ui = SceneObject.Runtime.GetSystem<UiSystem>();
        if (!IsOpen)
        {
            _focusBefore = ui?.Focused;
        }

        // Last among its siblings, so it lies over the rest of the canvas.
        Transform.SetSiblingIndex(Math.Max(0, (Transform.Parent?.ChildCount ?? 1) - 1));
        SceneObject.SetActive(true);
        _shownThisFrame = true;
        if (ui != null && Buttons != null && Buttons.Transform.ChildCount > 0)
        {
            ui.Focus(Buttons.Transform.GetChild(0).SceneObject.GetComponent<Selectable>());
        }
    }

    public void Hide()
    {
        if (!IsOpen)
        {
            return;
        }

        SceneObject.SetActive(false);
        var ui = SceneObject.Runtime.GetSystem<UiSystem>();
        if (ui != null && _focusBefore is { } f && !f.Destroyed)
        {
            ui.Focus(f);
        }

        _focusBefore = null;
        OnClosed.Invoke();
    }

    protected internal override void OnFrame()
    {
        // The press that opened it must not also close it.
        if (_shownThisFrame)
        {
            _shownThisFrame = false;
            return;
        }

        if (CloseOnCancel && SceneObject.Runtime.GetSystem<InputActions>()?.GetButtonDown(ActionNames.Cancel) == true)
        {
            Hide();
        }
    }
}
