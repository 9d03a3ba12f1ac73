using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Engine.Audio;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Game.Content.Menus;

/// <summary>The menus' colours: the UI kit's theme, plus the few the menus add (owned, locked, the backdrop).</summary>
public static class MenuTheme
{
    public static readonly UiTheme Ui = UiTheme.Default;
    public static readonly Color Backdrop = Ui.Background;
    public static readonly Color Strip = new(0.03f, 0.035f, 0.05f, 0.9f);
    public static readonly Color Panel = Ui.Panel;
    public static readonly Color Gold = Ui.Accent;
    public static readonly Color Text = Ui.Text;
    public static readonly Color TextSoft = Ui.TextMuted;
    public static readonly Color ButtonQuiet = Ui.SecondaryButton.Face;
    public static readonly Color Button = Ui.DangerButton.Face;
    public static readonly Color Good = new(0.3f, 0.7f, 0.35f);
    public static readonly Color Lock = new(0.05f, 0.04f, 0.05f, 0.92f);
}

/// <summary>
/// Keeps the 1920 x 1080 design area whole inside any window: narrower windows scale by their width,
/// wider ones by their height, so nothing is clipped at 4:3 or at 21:9. It also keeps the screen's content
/// (its safe area) clear of an ad banner along the top or bottom edge.
/// </summary>
public sealed class CanvasFit : Behaviour
{
    public Canvas? canvas;
    public UiRect? safeArea;

    protected override void OnCreate() => Fit();

    protected override void OnLateFrame() => Fit();

    private void Fit()
    {
        if (canvas == null)
        {
            return;
        }

        var screen = SceneObject.Runtime.Input.ScreenSize;
        var reference = canvas.ReferenceResolution;
        var narrower = screen.Y <= 0f || (screen.X / screen.Y) < (reference.X / reference.Y);
        canvas.MatchWidthOrHeight = narrower ? 0f : 1f;
        if (safeArea == null)
        {
            return;
        }

        var (top, bottom) = BannerBands(screen);
        var scale = Math.Max(0.0001f, canvas.ScaleFor(screen));
        top /= scale;
        bottom /= scale;
        safeArea.AnchorMin = Vector2.Zero;
        safeArea.AnchorMax = Vector2.One;
        safeArea.SizeDelta = new Vector2(0f, -(top + bottom));
        safeArea.AnchoredPosition = new Vector2(0f, (bottom - top) / 2f);
    }

    // Window pixels the visible banners take along the top and the bottom edge.
    private (float Top, float Bottom) BannerBands(Vector2 screen)
    {
        var ads = SceneObject.Runtime.GetSystem<Engine.Services.Ads.AdNetworkSystem>();
        var top = 0f;
        var bottom = 0f;
        if (ads == null)
        {
            return (0f, 0f);
        }

        var banners = ads.Banners;
        for (var i = 0; i < banners.Count; i++)
        {
            var b = banners[i];
            if (!b.IsVisible)
            {
                continue;
            }

            var h = b.Size.On(screen.X, screen.Y).Height;
            if (b.Position == Engine.Services.Ads.AdPosition.Top)
            {
                top = Math.Max(top, h);
            }
            else if (b.Position == Engine.Services.Ads.AdPosition.Bottom)
            {
                bottom = Math.Max(bottom, h);
            }
        }

        return (top, bottom);
    }
}

/// <summary>
/// Builds menu widgets: canvases, panels, labels, buttons, sliders, popups, the screen frame and the
/// loading panel. Positions are in reference pixels (1920 x 1080), y up, from the given anchor.
/// </summary>
public static class MenuKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>
    /// A screen-space canvas that keeps the design area whole; higher sort orders draw on top. Returns its
    /// safe area, the object a screen's widgets go under (clear of ad banners).
    /// </summary>
    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var canvas = UiKit.Canvas(name, sortOrder, theme: MenuTheme.Ui);
        var root = canvas.SceneObject;
        var fit = root.AddComponent<CanvasFit>();
        fit.canvas = canvas;
        root.AddComponent<Frontend.TabFocus>();
        var safe = new SceneObject("Safe Area", root.Transform).AddComponent<UiRect>().Stretch();
        fit.safeArea = safe;
        return safe.SceneObject;
    }

    public static UiRect Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool active = true)
    {
        var o = new SceneObject(name, parent.Transform, active);
        return o.AddComponent<UiRect>().Place(anchor, position, size);
    }

    public static UiRect Fill(SceneObject parent, string name, float inset = 0f, bool active = true)
    {
        var o = new SceneObject(name, parent.Transform, active);
        return o.AddComponent<UiRect>().Stretch(inset);
    }

    public static Image Paint(UiRect rect, Color color, bool blocks = true)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = blocks;
        return image;
    }

    /// <summary>The kit's panel (a rounded card with an edge), placed.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool active = true)
    {
        var panel = UiKit.Panel(parent.Transform, name);
        panel.Rect().Place(anchor, position, size);
        panel.SceneObject.SetActive(active);
        return panel.SceneObject;
    }

    public static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string value,
        float fontSize = 36f, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Color? color = null)
    {
        var text = UiKit.Label(parent.Transform, name, value, TextRole.Body, align, color ?? MenuTheme.Text);
        text.Rect().Place(anchor, position, size);
        text.FontSize = fontSize;
        text.Bold = bold;
        // A bold text well past the heading size is a title: every screen's titles share the display face.
        // Numbers stay in the plain face, whose figures read at a glance (the serif's 1 looks like an I).
        text.Display = bold && fontSize >= TitleFromSize && value.Any(char.IsLetter) && !value.Any(char.IsDigit);
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Bold labels this large or larger are drawn in the display face.</summary>
    public const float TitleFromSize = 56f;

    public static Text FillLabel(SceneObject parent, string value, float fontSize, bool bold = true, float inset = 6f)
    {
        var rect = Fill(parent, "Label", inset);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Bold = bold;
        text.Color = MenuTheme.Text;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>The kit's button, placed; an empty label leaves room for a text of the caller's own.</summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, ButtonStyle style = ButtonStyle.Primary, float fontSize = 36f, UiIcon? icon = null)
    {
        var sprite = icon is { } i ? UiIcons.Get(i) : null;
        var button = UiKit.Button(parent.Transform, name, label.Length > 0 ? label : null, onClick, style, sprite);
        button.Rect().Place(anchor, position, size);
        if (button.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>() is { } text)
        {
            text.FontSize = fontSize;
        }

        return button;
    }

    /// <summary>The kit's icon-only button, placed, its icon sized to the button; <paramref name="accessibleName"/> is its tooltip.</summary>
    public static Button IconButton(SceneObject parent, string name, UiIcon icon, string accessibleName, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, ButtonStyle style = ButtonStyle.Secondary, bool tooltipBelow = false)
    {
        var button = UiKit.IconButton(parent.Transform, name, icon, accessibleName, onClick, style, tooltipBelow);
        button.Rect().Place(anchor, position, size);
        var side = MathF.Min(size.X, size.Y) * 0.6f;
        button.Transform.Find("Icon")?.SceneObject.GetComponent<UiRect>()?.Place(Centre, Vector2.Zero, new Vector2(side, side));
        return button;
    }

    /// <summary>The kit's slider (0..1 at full), placed; returns it and the image of its filled part.</summary>
    public static (Slider Slider, Image Fill) Slider(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var slider = UiKit.Slider(parent.Transform, name, 0f, 1f, 1f);
        slider.Rect().Place(anchor, position, size);
        var fill = slider.FillRect!.SceneObject.GetComponent<Image>()!;
        return (slider, fill);
    }

    /// <summary>A full-screen dimmer that stops the pointer and the focus reaching what is behind.</summary>
    public static SceneObject Blocker(SceneObject parent, string name, bool active = false)
    {
        var holder = Fill(parent, name, 0f, active);
        var scrim = UiKit.Scrim(holder.Transform, "Scrim");
        // Past the safe area's edges too, so a banner band is dimmed with the rest.
        scrim.Rect().AnchorMin = new Vector2(-1f, -1f);
        scrim.Rect().AnchorMax = new Vector2(2f, 2f);
        return holder.SceneObject;
    }

    /// <summary>
    /// A hidden popup made by the kit: a dimmer with a card, a title, a message and a row of buttons.
    /// Returns the popup object (shown by switching it active; the screen's controller hides it) and the
    /// buttons in order. The screen's controller answers the back key itself.
    /// </summary>
    public static (SceneObject Popup, Button[] Buttons) Popup(SceneObject parent, string name, string title, string message,
        params (string Label, Action OnClick)[] buttons)
    {
        var popup = UiKit.Popup(parent.Transform, name, title, message,
            [.. buttons.Select((b, i) => new PopupButton(b.Label, b.OnClick, i == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary))]);
        popup.CloseOnCancel = false;
        var made = new Button[buttons.Length];
        for (var i = 0; i < buttons.Length; i++)
        {
            made[i] = popup.Buttons!.Transform.GetChild(i).SceneObject.GetComponent<Button>()!;
        }

        return (popup.SceneObject, made);
    }

    /// <summary>The screen's backdrop and its title strip along the top edge (the frame every menu screen shares).</summary>
    public static Text ScreenFrame(SceneObject canvas, string title, bool backdrop = true)
    {
        if (backdrop)
        {
            var back = Fill(canvas, "Backdrop");
            back.AnchorMin = new Vector2(-1f, -1f);
            back.AnchorMax = new Vector2(2f, 2f);
            Paint(back, MenuTheme.Backdrop, blocks: false);
        }

        var strip = Rect(canvas, "Title Strip", Top, Vector2.Zero, new Vector2(0f, 120f));
        strip.AnchorMin = new Vector2(-1f, 1f);
        strip.AnchorMax = new Vector2(2f, 1f);
        strip.Pivot = new Vector2(0.5f, 1f);
        Paint(strip, MenuTheme.Strip, blocks: false);
        // A gold rule under the strip, as under a panel's edge.
        var rule = Rect(strip.SceneObject, "Rule", Bottom, Vector2.Zero, new Vector2(0f, 3f));
        rule.AnchorMin = new Vector2(0f, 0f);
        rule.AnchorMax = new Vector2(1f, 0f);
        Paint(rule, MenuTheme.Ui.PanelBorder, blocks: false);
        return Label(canvas, "Title", Top, new Vector2(0f, -18f), new Vector2(1100f, 90f), title, 72f, bold: true, color: MenuTheme.Gold);
    }

    /// <summary>
    /// The loading panel every screen shows while the next scene loads: a dark screen, a word and a bar.
    /// Returns the panel (hidden) and the object carrying the bar's fill image.
    /// </summary>
    public static (SceneObject Loading, SceneObject Filling) LoadingPanel(SceneObject canvas)
    {
        var loading = Fill(canvas, "Loading", 0f, active: false);
        loading.AnchorMin = new Vector2(-1f, -1f);
        loading.AnchorMax = new Vector2(2f, 2f);
        Paint(loading, new Color(0.03f, 0.03f, 0.05f, 1f));
        var inner = Rect(loading.SceneObject, "Centre", Centre, Vector2.Zero, new Vector2(1920f / 3f, 1080f / 3f));
        inner.AnchorMin = new Vector2(1f / 3f, 1f / 3f);
        inner.AnchorMax = new Vector2(2f / 3f, 2f / 3f);
        inner.SizeDelta = Vector2.Zero;
        Label(inner.SceneObject, "Word", Centre, new Vector2(0f, 70f), new Vector2(900f, 90f), "Loading...", 56f, bold: true);
        var track = Rect(inner.SceneObject, "Bar", Centre, new Vector2(0f, -40f), new Vector2(900f, 36f));
        Paint(track, MenuTheme.Ui.Track, blocks: false).Shape = ImageShape.Pill;
        var fill = Fill(track.SceneObject, "Filling", 4f);
        var image = Paint(fill, MenuTheme.Gold, blocks: false);
        image.FillMethod = ImageFillMethod.Horizontal;
        image.FillAmount = 0f;
        Motion.MotionKit.RollingCoin(track.SceneObject);
        return (loading.SceneObject, fill.SceneObject);
    }

    /// <summary>An audio source with a clip, not playing, for a button's click or a screen's sting.</summary>
    public static AudioSource Sound(SceneObject parent, string name, AudioClip clip)
    {
        var o = new SceneObject(name, parent.Transform);
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>The menu music object ("AudioSource"); the first one made in a run is kept for the whole run.</summary>
    public static SceneObject Music()
    {
        var o = new SceneObject("AudioSource");
        var source = o.AddComponent<AudioSource>();
        source.IsMusic = true;
        source.Duckable = true;
        source.IgnoreGlobalPause = true;
        var controller = o.AddComponent<Frontend.BgSoundController>();
        controller.clips = [GameAudio.MenuOpening, GameAudio.MenuLoop];
        GameAudio.WarmUp();
        controller.audioSource = source;
        return o;
    }

    /// <summary>Two looks of a button: index 0 plain, index 1 lit.</summary>
    public static Sprite[] TwoLooks(Color plain, Color lit) =>
        [Sprite.FromTexture(Texture.Solid(plain)), Sprite.FromTexture(Texture.Solid(lit))];
}
