using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Sound;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Game.Content.Menus;

/// <summary>The menus' colours, so every screen and popup looks like the same game.</summary>
public static class MenuTheme
{
    public static readonly Color Backdrop = new(0.07f, 0.08f, 0.11f);
    public static readonly Color Strip = new(0.05f, 0.05f, 0.07f, 0.88f);
    public static readonly Color Panel = new(0.11f, 0.12f, 0.16f, 0.96f);
    public static readonly Color PanelEdge = new(0.78f, 0.6f, 0.26f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    public static readonly Color Button = new(0.62f, 0.16f, 0.12f);
    public static readonly Color ButtonQuiet = new(0.24f, 0.26f, 0.32f);
    public static readonly Color Gold = new(0.96f, 0.78f, 0.3f);
    public static readonly Color Text = new(0.96f, 0.94f, 0.9f);
    public static readonly Color TextSoft = new(0.78f, 0.78f, 0.8f);
    public static readonly Color Track = new(0.2f, 0.21f, 0.26f);
    public static readonly Color Good = new(0.3f, 0.7f, 0.35f);
    public static readonly Color Lock = new(0.12f, 0.1f, 0.1f, 0.9f);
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
        var root = new SceneObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.SortOrder = sortOrder;
        root.AddComponent<UiRect>();
        var fit = root.AddComponent<CanvasFit>();
        fit.canvas = canvas;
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

    /// <summary>A panel with a thin gold edge.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool active = true)
    {
        var edge = Rect(parent, name, anchor, position, size, active);
        Paint(edge, MenuTheme.PanelEdge);
        Paint(Fill(edge.SceneObject, "Inside", 3f), MenuTheme.Panel);
        return edge.SceneObject;
    }

    public static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string value,
        float fontSize = 36f, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Color? color = null)
    {
        var rect = Rect(parent, name, anchor, position, size);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = align;
        text.Bold = bold;
        text.Color = color ?? MenuTheme.Text;
        text.RaycastTarget = false;
        return text;
    }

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

    public static Button Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, Color? color = null, float fontSize = 36f)
    {
        var rect = Rect(parent, name, anchor, position, size);
        var image = Paint(rect, color ?? MenuTheme.Button);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        if (label.Length > 0)
        {
            FillLabel(rect.SceneObject, label, fontSize);
        }

        return button;
    }

    /// <summary>A slider 0..1 with its own fill image and handle; returns the slider and the fill image.</summary>
    public static (Slider Slider, Image Fill) Slider(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = Rect(parent, name, anchor, position, size);
        var back = Paint(rect, MenuTheme.Track);
        var fillRect = Fill(rect.SceneObject, "Fill", 4f);
        var fill = Paint(fillRect, MenuTheme.Gold, blocks: false);
        fill.FillMethod = ImageFillMethod.Horizontal;
        var area = Fill(rect.SceneObject, "Handle Area", 0f);
        var handle = Rect(area.SceneObject, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(22f, size.Y + 16f));
        Paint(handle, MenuTheme.Text, blocks: false);
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = back;
        slider.HandleRect = handle;
        return (slider, fill);
    }

    /// <summary>A full-screen dimmer that stops the pointer and the focus reaching what is behind.</summary>
    public static SceneObject Blocker(SceneObject parent, string name, bool active = false)
    {
        var rect = Fill(parent, name, 0f, active);
        rect.AnchorMin = new Vector2(-1f, -1f);
        rect.AnchorMax = new Vector2(2f, 2f);
        Paint(rect, MenuTheme.Dim);
        return rect.SceneObject;
    }

    /// <summary>
    /// A hidden popup: a dimmer with a framed box, a title, a message and a row of buttons. Returns the
    /// popup object (show it by switching it active) and the buttons in order.
    /// </summary>
    public static (SceneObject Popup, Button[] Buttons) Popup(SceneObject parent, string name, string title, string message,
        params (string Label, Action OnClick)[] buttons)
    {
        var popup = Blocker(parent, name);
        var box = Panel(popup, "Box", Centre, Vector2.Zero, new Vector2(980f, 520f));
        Label(box, "Title", Top, new Vector2(0f, -30f), new Vector2(900f, 80f), title, 54f, bold: true, color: MenuTheme.Gold);
        var text = Label(box, "Message", Centre, new Vector2(0f, 20f), new Vector2(880f, 220f), message, 38f);
        text.Wrap = true;
        var result = new Button[buttons.Length];
        const float width = 300f;
        const float gap = 40f;
        var total = (buttons.Length * width) + ((buttons.Length - 1) * gap);
        for (var i = 0; i < buttons.Length; i++)
        {
            var x = -total / 2f + (width / 2f) + (i * (width + gap));
            result[i] = Button(box, buttons[i].Label, buttons[i].Label, Bottom, new Vector2(x, 40f), new Vector2(width, 96f),
                buttons[i].OnClick, i == 0 ? MenuTheme.Button : MenuTheme.ButtonQuiet, 40f);
            result[i].UiRect!.Pivot = new Vector2(0.5f, 0f);
        }

        return (popup, result);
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
        return Label(canvas, "Title", Top, new Vector2(0f, -18f), new Vector2(1100f, 90f), title, 64f, bold: true, color: MenuTheme.Gold);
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
        Paint(track, MenuTheme.Track, blocks: false);
        var fill = Fill(track.SceneObject, "Filling", 4f);
        var image = Paint(fill, MenuTheme.Gold, blocks: false);
        image.FillMethod = ImageFillMethod.Horizontal;
        image.FillAmount = 0f;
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
        source.IgnoreGlobalPause = true;
        var controller = o.AddComponent<Frontend.BgSoundController>();
        controller.clips = [GameAudio.MenuOpening, GameAudio.MenuLoop];
        controller.audioSource = source;
        return o;
    }

    /// <summary>Two looks of a button: index 0 plain, index 1 lit.</summary>
    public static Sprite[] TwoLooks(Color plain, Color lit) =>
        [Sprite.FromTexture(Texture.Solid(plain)), Sprite.FromTexture(Texture.Solid(lit))];
}
