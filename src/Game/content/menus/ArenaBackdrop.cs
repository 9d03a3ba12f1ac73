using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Game.State;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Game.Content.Menus;

/// <summary>
/// The arena of the chosen area, blurred and darkened, behind a selection screen. It follows the shared
/// area (the stage selection's carousel writes it as the cards turn), fading from one arena to the next, and
/// always covers the whole window whatever its shape (cropped, never stretched).
/// </summary>
public sealed class ArenaBackdrop : Behaviour
{
    /// <summary>Seconds one arena takes to fade into the next.</summary>
    public const float FadeSeconds = 0.35f;

    public Canvas? canvas;

    /// <summary>The arena fading in (drawn over <see cref="back"/>) and the one it replaces.</summary>
    public Image? front;

    public Image? back;

    /// <summary>Each area's backdrop picture, made the first time it is shown; null draws the menus' plain backdrop colour.</summary>
    public Sprite?[] pictures = new Sprite?[3];

    private readonly bool[] _made = new bool[3];
    private int _area;
    private float _fade = 1f;

    /// <summary>The area shown (1..3), 0 before the first frame.</summary>
    public int Area => _area;

    /// <summary>
    /// Adds the backdrop as the first thing drawn under <paramref name="safeArea"/> (a menu canvas's safe
    /// area), with the plain backdrop colour under it for the moment before a picture shows.
    /// </summary>
    public static ArenaBackdrop Add(SceneObject safeArea)
    {
        var plain = MenuKit.Fill(safeArea, "Backdrop");
        plain.AnchorMin = new Vector2(-1f, -1f);
        plain.AnchorMax = new Vector2(2f, 2f);
        MenuKit.Paint(plain, MenuTheme.Backdrop, blocks: false);

        var holder = MenuKit.Rect(safeArea, "Arena Backdrop", MenuKit.Centre, Vector2.Zero, new Vector2(1920f, 1080f));
        var backRect = MenuKit.Fill(holder.SceneObject, "Back");
        var frontRect = MenuKit.Fill(holder.SceneObject, "Front");
        var backdrop = holder.SceneObject.AddComponent<ArenaBackdrop>();
        backdrop.canvas = safeArea.Transform.Parent?.SceneObject.GetComponent<Canvas>();
        backdrop.back = MenuKit.Paint(backRect, Color.Clear, blocks: false);
        backdrop.front = MenuKit.Paint(frontRect, Color.Clear, blocks: false);
        backdrop.Fit();
        return backdrop;
    }

    protected override void OnFirstFrame() => Follow(jump: true);

    protected override void OnFrame() => Follow(jump: false);

    protected override void OnLateFrame() => Fit();

    private void Follow(bool jump)
    {
        if (front == null || back == null)
        {
            return;
        }

        var area = Math.Clamp(GameManager.Instance.Area, 1, 3);
        if (area != _area)
        {
            back.Sprite = front.Sprite;
            back.Color = front.Color with { A = 1f };
            Show(front, area);
            _area = area;
            _fade = jump ? 1f : 0f;
        }

        _fade = Math.Min(1f, _fade + (SceneObject.Runtime.Time.UnscaledDeltaTime / FadeSeconds));
        var eased = _fade * _fade * (3f - (2f * _fade));
        front.Color = front.Color with { A = eased };
        back.Enabled = eased < 1f;
    }

    private void Show(Image image, int area)
    {
        if (!_made[area - 1])
        {
            _made[area - 1] = true;
            pictures[area - 1] ??= ArenaCardArt.Backdrop(area) is { } t ? Sprite.FromTexture(t) : null;
        }

        var sprite = pictures[area - 1];
        image.Sprite = sprite;
        image.Color = sprite != null ? Color.White : MenuTheme.Backdrop;
    }

    // Covers the canvas (in reference pixels) at the picture's shape, centred on the window.
    private void Fit()
    {
        var rect = SceneObject.GetComponent<UiRect>();
        if (rect == null || canvas == null)
        {
            return;
        }

        var screen = SceneObject.Runtime.Input.ScreenSize;
        var scale = Math.Max(0.0001f, canvas.ScaleFor(screen));
        var view = new Vector2(Math.Max(1f, screen.X), Math.Max(1f, screen.Y)) / scale;
        const float aspect = ArenaCardArt.PictureWidth / (float)ArenaCardArt.PictureHeight;
        var size = view.X / view.Y > aspect ? new Vector2(view.X, view.X / aspect) : new Vector2(view.Y * aspect, view.Y);
        rect.SizeDelta = size * 1.02f;
        // The safe area may sit off the window's centre (a banner along one edge); the backdrop does not.
        if (SceneObject.Transform.Parent?.SceneObject.GetComponent<UiRect>() is { } parent)
        {
            rect.AnchoredPosition = -parent.AnchoredPosition;
        }
    }
}
