using System.Numerics;
using Bladeholm.Engine.Rendering;

namespace Bladeholm.Engine.UI;

/// <summary>
/// Something the UI draws in its object's <see cref="UI.UiRect"/>: an image or a text. A graphic with
/// <see cref="RaycastTarget"/> set can be hit by the pointer, even when fully transparent (that is
/// how an invisible full-screen blocker works).
/// </summary>
public abstract class Graphic : Component
{
    private UiRect? _rect;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour a button or slider puts on top of <see cref="Color"/> for its state.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public UiRect? UiRect
    {
        get
        {
            if (_rect == null || _rect.Destroyed)
            {
                _rect = SceneObject.GetComponent<UiRect>();
            }

            return _rect;
        }
    }

    /// <summary>Window pixels, origin top-left, from the last layout.</summary>
    public Rect ScreenRect => UiRect?.ScreenRect ?? default;

    /// <summary>The opacity the canvas groups leave (not counting <see cref="Color"/>'s own alpha).</summary>
    public float EffectiveAlpha => UiRect?.EffectiveAlpha ?? 1f;

    /// <summary>What to draw with: colour times tint, alpha times the canvas groups' opacity.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * EffectiveAlpha };
        }
    }

    /// <summary>Position in the last layout's drawing order (higher is drawn later, on top).</summary>
    public int DrawOrder { get; internal set; }

    public Canvas? Canvas => UiRect?.Canvas;
}

public enum ImageFillMethod
{
    /// <summary>The whole image.</summary>
    None,

    /// <summary>A part of the width, from <see cref="Image.FillOrigin"/> 0 = left or 1 = right.</summary>
    Horizontal,

    /// <summary>A part of the height, from <see cref="Image.FillOrigin"/> 0 = bottom or 1 = top.</summary>
    Vertical,

    /// <summary>A pie slice, starting at <see cref="Image.FillOrigin"/> 0 bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}

/// <summary>A sprite or a plain colour filling the rectangle, optionally only a fraction of it.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    /// <summary>Null draws a plain <see cref="Graphic.Color"/> rectangle.</summary>
    public Sprite? Sprite { get; set; }

    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.None;

    /// <summary>The visible fraction, 0..1, for the fill methods other than none.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the fill starts; see <see cref="ImageFillMethod"/>.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills only: sweep clockwise (as seen on screen).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Plain-colour images only: how the corners are drawn.</summary>
    public ImageShape Shape { get; set; } = ImageShape.Auto;

    /// <summary>For <see cref="ImageShape.Rounded"/>, in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>An edge line of <see cref="BorderWidth"/> reference pixels; clear draws none.</summary>
    public Color BorderColor { get; set; } = Color.Clear;

    public float BorderWidth { get; set; }

    /// <summary>A soft shadow under the shape, lifting it off what lies behind.</summary>
    public bool DropShadow { get; set; }

    /// <summary>Plain-colour images only: a texture tiled over the face at its own size (a panel's grain); null draws none.</summary>
    public Texture? Pattern { get; set; }

    /// <summary>The tint of <see cref="Pattern"/>; its alpha is how strongly the pattern shows.</summary>
    public Color PatternColor { get; set; } = Color.Clear;

    /// <summary>Fit the sprite inside the rectangle keeping its width-to-height ratio.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The rectangle to draw in, window pixels: the laid-out one, shrunk to the sprite's shape when aspect is kept.</summary>
    public Rect GetDrawRect()
    {
        var r = ScreenRect;
        var s = Sprite;
        if (!PreserveAspect || s == null || s.Rect.Height <= 0f || r.Height <= 0f)
        {
            return r;
        }

        var spriteAspect = s.Rect.Width / s.Rect.Height;
        if (r.Width / r.Height > spriteAspect)
        {
            var w = r.Height * spriteAspect;
            return new Rect(r.X + ((r.Width - w) * 0.5f), r.Y, w, r.Height);
        }

        var h = r.Width / spriteAspect;
        return new Rect(r.X, r.Y + ((r.Height - h) * 0.5f), r.Width, h);
    }

    /// <summary>
    /// For no fill, horizontal and vertical fills: the part of the draw rectangle that shows (window
    /// pixels) and the matching part of the picture (0..1 across the sprite, v from its top).
    /// False for radial fills, which draw a pie (<see cref="GetRadialFill"/>).
    /// </summary>
    public bool GetLinearFill(out Rect screen, out Rect uv)
    {
        var r = GetDrawRect();
        var f = _fill;
        switch (FillMethod)
        {
            case ImageFillMethod.None:
                screen = r;
                uv = new Rect(0f, 0f, 1f, 1f);
                return true;
            case ImageFillMethod.Horizontal:
                if (FillOrigin == 1)
                {
                    screen = new Rect(r.XMax - (r.Width * f), r.Y, r.Width * f, r.Height);
                    uv = new Rect(1f - f, 0f, f, 1f);
                }
                else
                {
                    screen = new Rect(r.X, r.Y, r.Width * f, r.Height);
                    uv = new Rect(0f, 0f, f, 1f);
                }

                return true;
            case ImageFillMethod.Vertical:
                if (FillOrigin == 1)
                {
                    // From the top down.
                    screen = new Rect(r.X, r.Y, r.Width, r.Height * f);
                    uv = new Rect(0f, 0f, 1f, f);
                }
                else
                {
                    screen = new Rect(r.X, r.YMax - (r.Height * f), r.Width, r.Height * f);
                    uv = new Rect(0f, 1f - f, 1f, f);
                }

                return true;
            default:
                screen = r;
                uv = new Rect(0f, 0f, 1f, 1f);
                return false;
        }
    }

    /// <summary>
    /// Radial fills: where the slice starts and how far it sweeps, in degrees counter-clockwise from
    /// the rectangle's right (screen up is +90); the sweep is negative for a clockwise fill.
    /// </summary>
    public void GetRadialFill(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = (FillOrigin & 3) switch
        {
            0 => 270f,
            1 => 0f,
            2 => 90f,
            _ => 180f,
        };
        sweepDegrees = 360f * _fill * (FillClockwise ? -1f : 1f);
    }
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text in the rectangle. Not a pointer target unless asked, so labels never shadow their buttons.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
    }

    public string Value { get; set; } = "";

    /// <summary>In reference pixels; see <see cref="PixelFontSize"/> for the drawn size.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines at the rectangle's width; otherwise lines run past it.</summary>
    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>Drawn in the display face of titles (a serif with more character) where the host has one.</summary>
    public bool Display { get; set; }

    /// <summary>
    /// The rectangle's height follows the wrapped text (a popup's message, a description), unless its
    /// anchors stretch it; layout groups give it that height too.
    /// </summary>
    public bool FitHeight { get; set; }

    /// <summary>Font size in window pixels after the canvas and transform scales.</summary>
    public float PixelFontSize => FontSize * (UiRect?.PixelScale.Y ?? 1f);

    /// <summary>Horizontal (0 left, 0.5 centre, 1 right) and vertical (0 top, 0.5 middle, 1 bottom) placement.</summary>
    public Vector2 AlignmentFactors => new(((int)Alignment % 3) * 0.5f, ((int)Alignment / 3) * 0.5f);
}
