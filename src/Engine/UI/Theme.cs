namespace Bladeholm.Engine.UI;

/// <summary>How a plain-colour image's corners and edge are drawn.</summary>
public enum ImageShape
{
    /// <summary>Worked out from the widget it belongs to (a button's face is rounded, slider parts are pills).</summary>
    Auto,

    Square,

    /// <summary>Corners of <see cref="Image.CornerRadius"/> reference pixels.</summary>
    Rounded,

    /// <summary>Ends as round as the shorter side allows.</summary>
    Pill,
}

/// <summary>The kinds of button the game uses; each has its own colours in the theme.</summary>
public enum ButtonStyle
{
    /// <summary>The main action on a screen (Play, Buy, Continue).</summary>
    Primary,

    /// <summary>Everything else (Back, Settings, No).</summary>
    Secondary,

    /// <summary>Something the player may regret (Reset progress).</summary>
    Danger,

    /// <summary>No face, only the label or icon (a close cross).</summary>
    Flat,
}

/// <summary>The sizes texts come in, so every screen's headings and body texts match.</summary>
public enum TextRole
{
    Title,
    Heading,
    Body,
    Small,
    Button,
}

/// <summary>The colours of one button style: its face, its label, and the tints of its states.</summary>
public readonly record struct ButtonLook(Color Face, Color Label, ColorBlock States);

/// <summary>
/// The game's one look: palette, text sizes and the shapes of buttons, sliders, toggles, panels and the
/// focus ring. The kit reads it from the canvas a widget is built on; a screen that wants a variation
/// copies <see cref="Default"/> with a <c>with</c> expression rather than setting colours by hand.
/// </summary>
public sealed record UiTheme
{
    /// <summary>The theme every canvas starts with.</summary>
    public static UiTheme Default { get; } = new();

    // ---- palette ----
    public Color Background { get; init; } = new(0.055f, 0.06f, 0.08f);
    public Color Panel { get; init; } = new(0.09f, 0.10f, 0.135f, 0.94f);
    public Color PanelBorder { get; init; } = new(0.85f, 0.68f, 0.32f, 0.55f);
    public Color Scrim { get; init; } = new(0f, 0f, 0f, 0.6f);
    public Color Text { get; init; } = new(0.95f, 0.94f, 0.90f);
    public Color TextMuted { get; init; } = new(0.70f, 0.72f, 0.78f);
    public Color Accent { get; init; } = new(0.92f, 0.70f, 0.26f);
    public Color Track { get; init; } = new(0.16f, 0.17f, 0.21f);
    public Color Fill { get; init; } = new(0.92f, 0.70f, 0.26f);
    public Color Handle { get; init; } = new(0.97f, 0.96f, 0.93f);

    // ---- text sizes (reference pixels) ----
    public float TitleSize { get; init; } = 72f;
    public float HeadingSize { get; init; } = 48f;
    public float BodySize { get; init; } = 32f;
    public float SmallSize { get; init; } = 24f;
    public float ButtonTextSize { get; init; } = 36f;

    // ---- shapes (reference pixels) ----
    public float CornerRadius { get; init; } = 14f;
    public float PanelBorderWidth { get; init; } = 2f;
    public float PanelPadding { get; init; } = 40f;
    public float Spacing { get; init; } = 20f;
    public float ButtonHeight { get; init; } = 88f;
    public float ButtonWidth { get; init; } = 360f;
    public float IconSize { get; init; } = 56f;
    public float SliderHeight { get; init; } = 44f;
    public float SliderWidth { get; init; } = 480f;
    public float HandleSize { get; init; } = 52f;
    public float ToggleSize { get; init; } = 56f;
    public float PopupWidth { get; init; } = 900f;

    // ---- surfaces ----
    /// <summary>Tiled faintly over every panel; null leaves panels plain.</summary>
    public Rendering.Texture? PanelTexture { get; init; } = UiSkin.PanelGrain;

    /// <summary>The pattern's tint; its alpha is how strongly it shows through the panel colour.</summary>
    public Color PanelTextureTint { get; init; } = new(1f, 0.93f, 0.82f, 0.06f);

    /// <summary>A thin dark line just inside a panel's edge, so the gold border reads as inlaid.</summary>
    public Color PanelInnerEdge { get; init; } = new(0f, 0f, 0f, 0.45f);

    /// <summary>The light catching a button's upper half (alpha of white).</summary>
    public float ButtonGloss { get; init; } = 0.10f;

    /// <summary>The rim round a button's face: a darker shade of it.</summary>
    public float ButtonEdgeShade { get; init; } = 0.55f;

    /// <summary>The rim of a button under the pointer or the keyboard's focus.</summary>
    public Color ButtonHoverEdge { get; init; } = new(1f, 0.86f, 0.45f, 0.85f);

    /// <summary>How far a held button sinks, reference pixels (its shadow shrinks by as much).</summary>
    public float ButtonPressDepth { get; init; } = 3f;

    /// <summary>
    /// The display face is drawn this much larger than its size says: its small letters are shorter than the
    /// body face's, and at the same size a title would look a step smaller than the text under it.
    /// </summary>
    public float DisplayFaceScale { get; init; } = 1.15f;

    /// <summary>Titles and headings are drawn in the display face.</summary>
    public bool DisplayFace(TextRole role) => role is TextRole.Title or TextRole.Heading;

    // ---- buttons ----
    public ButtonLook PrimaryButton { get; init; } = new(new Color(0.80f, 0.55f, 0.16f), Color.White, StateTints);
    public ButtonLook SecondaryButton { get; init; } = new(new Color(0.22f, 0.25f, 0.32f), new Color(0.95f, 0.94f, 0.90f), StateTints);
    public ButtonLook DangerButton { get; init; } = new(new Color(0.70f, 0.20f, 0.18f), Color.White, StateTints);
    public ButtonLook FlatButton { get; init; } = new(Color.Clear, new Color(0.95f, 0.94f, 0.90f), StateTints);

    // ---- focus ring ----
    public Color FocusRing { get; init; } = new(1f, 0.84f, 0.35f, 0.9f);
    public float FocusRingWidth { get; init; } = 3f;
    public float FocusRingPadding { get; init; } = 5f;

    /// <summary>Button faces brighten a little when hovered or focused and darken when held.</summary>
    private static ColorBlock StateTints => new(
        Color.White,
        new Color(1.12f, 1.12f, 1.12f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.55f, 0.55f, 0.55f, 0.6f));

    public ButtonLook Button(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => SecondaryButton,
        ButtonStyle.Danger => DangerButton,
        ButtonStyle.Flat => FlatButton,
        _ => PrimaryButton,
    };

    public float FontSize(TextRole role) => role switch
    {
        TextRole.Title => TitleSize,
        TextRole.Heading => HeadingSize,
        TextRole.Small => SmallSize,
        TextRole.Button => ButtonTextSize,
        _ => BodySize,
    };
}
