using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;

namespace Bladeholm.Game.Effects;

/// <summary>The side a <see cref="UISlideIn"/> panel comes in from.</summary>
public enum SlideType
{
    FromBottom = 0,
    FromTop = 1,
    FromLeft = 2,
    FromRight = 3,
}

/// <summary>
/// A panel that slides in from one screen size away each time it is shown, covering the fraction
/// smooth-step(<see cref="smooth"/>) of the way left every sixtieth of a second: it slows down as it
/// arrives and never overshoots. It is hit where it is drawn. It slides on real time, so a popup shown
/// as the game freezes (a level's end) still comes in. Add it once the panel sits where it rests.
/// </summary>
public class UISlideIn : Behaviour
{
    // The per-frame fraction is meant for this rate; other rates cover the same ground per second.
    private const float DesignRate = 60f;

    // Closer than this to its place, a panel is at rest.
    private const float Settled = 0.01f;

    public SlideType slideType;

    /// <summary>0 never comes back, 1 lands at once; between, the share of the way covered each frame.</summary>
    public float smooth;

    public UiRect? rectObject;

    /// <summary>Where the panel rests.</summary>
    public Vector2 anchoredPosition;

    /// <summary>Where the panel is drawn now.</summary>
    public Vector2 startingPosition;

    private bool Vertical => slideType is SlideType.FromBottom or SlideType.FromTop;

    /// <summary>True while the panel has not reached its resting place.</summary>
    public bool IsSliding
    {
        get
        {
            var d = startingPosition - anchoredPosition;
            return MathF.Abs(Vertical ? d.Y : d.X) > Settled;
        }
    }

    protected override void OnCreate()
    {
        rectObject = GetComponent<UiRect>();
        if (rectObject == null)
        {
            Log.Warning($"UISlideIn on '{Name}' has no UI rectangle to slide");
            return;
        }

        anchoredPosition = rectObject.AnchoredPosition;
        startingPosition = anchoredPosition;
    }

    protected override void OnEnabled() => OpenWindow();

    /// <summary>Puts the panel one screen size out, on its side, to slide in from there.</summary>
    public void OpenWindow()
    {
        if (rectObject == null)
        {
            return;
        }

        var screen = ScreenSize();
        startingPosition += slideType switch
        {
            SlideType.FromBottom => new Vector2(0f, -screen.Y),
            SlideType.FromTop => new Vector2(0f, screen.Y),
            SlideType.FromLeft => new Vector2(-screen.X, 0f),
            SlideType.FromRight => new Vector2(screen.X, 0f),
            _ => Vector2.Zero,
        };
        rectObject.AnchoredPosition = startingPosition;
    }

    protected override void OnFrame()
    {
        if (rectObject == null)
        {
            return;
        }

        var s = Math.Clamp(smooth, 0f, 1f);
        var f = s * s * (3f - (2f * s));
        if (f < 1f && f > 0f)
        {
            // Frame-rate free: the same share of the way per sixtieth of a second at any refresh rate.
            var frames = SceneObject.Runtime.Time.UnscaledDeltaTime * DesignRate;
            f = 1f - MathF.Pow(1f - f, frames);
        }

        var p = startingPosition;
        if (Vertical)
        {
            p.Y += (anchoredPosition.Y - p.Y) * f;
            if (MathF.Abs(anchoredPosition.Y - p.Y) <= Settled && f > 0f)
            {
                p.Y = anchoredPosition.Y;
            }
        }
        else
        {
            p.X += (anchoredPosition.X - p.X) * f;
            if (MathF.Abs(anchoredPosition.X - p.X) <= Settled && f > 0f)
            {
                p.X = anchoredPosition.X;
            }
        }

        startingPosition = p;
        rectObject.AnchoredPosition = p;
    }

    /// <summary>One screen in the panel's own units: reference pixels on a scaled canvas.</summary>
    private Vector2 ScreenSize()
    {
        var canvas = EffectSpace.OutermostCanvas(SceneObject);
        return canvas != null && canvas.RenderMode == CanvasRenderMode.ScreenSpace
            ? EffectSpace.CanvasSize(canvas)
            : canvas?.ReferenceResolution ?? SceneObject.Runtime.Input.ScreenSize;
    }
}
