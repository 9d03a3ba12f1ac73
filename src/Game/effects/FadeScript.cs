using System.Collections;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;

namespace Bladeholm.Game.Effects;

/// <summary>
/// The full-screen fade: <see cref="FadeIn"/> darkens the screen over half a second (before a scene
/// change), <see cref="FadeOut"/> clears it (as a scene comes up). The fade runs on game time, so it
/// holds still while the game is frozen; while frozen, and once it is over, it lets the pointer through,
/// so a fade never leaves the screen blocked.
/// </summary>
public class FadeScript : Behaviour
{
    public const float Seconds = 0.5f;

    /// <summary>The canvas group of the full-screen fade image.</summary>
    public CanvasGroup? fadeImg;

    private Sequence? _fade;

    /// <summary>True while a fade is under way.</summary>
    public bool IsFading => _fade is { IsRunning: true };

    /// <summary>Blocks the pointer and fades the image from clear to opaque.</summary>
    public void FadeIn()
    {
        if (fadeImg == null)
        {
            return;
        }

        fadeImg.BlocksPointer = true;
        fadeImg.Alpha = 0f;
        Begin(0f, 1f);
    }

    /// <summary>Shows the image opaque and fades it to clear.</summary>
    public void FadeOut()
    {
        if (fadeImg == null)
        {
            return;
        }

        var image = fadeImg.GetComponent<Image>();
        if (image != null)
        {
            image.Enabled = true;
        }

        fadeImg.Alpha = 1f;
        Begin(1f, 0f);
    }

    private void Begin(float from, float to)
    {
        // A new fade takes over from one still running rather than fight it frame by frame.
        StopSequence(_fade);
        if (!SceneObject.ActiveInHierarchy)
        {
            // Nothing can run the fade: land on its end at once.
            fadeImg!.Alpha = to;
            fadeImg.BlocksPointer = false;
            return;
        }

        _fade = StartSequence(Fade(from, to));
    }

    private IEnumerator Fade(float from, float to)
    {
        var group = fadeImg!;
        var blocks = group.BlocksPointer;
        var time = SceneObject.Runtime.Time;
        var t0 = time.GameTimeExact;
        while (true)
        {
            var p = Math.Clamp((float)((time.GameTimeExact - t0) / Seconds), 0f, 1f);
            group.Alpha = from + ((to - from) * p);
            if (p >= 1f)
            {
                break;
            }

            // Frozen time would hold the fade, and with it the pointer, for as long as the pause lasts.
            group.BlocksPointer = blocks && time.TimeScale > 0f;
            yield return Wait.EndOfFrame;
        }

        group.BlocksPointer = false;
        _fade = null;
    }

    // A fade cut short by hiding its object must not leave the screen blocked.
    protected override void OnDisabled()
    {
        if (_fade != null && fadeImg != null)
        {
            fadeImg.BlocksPointer = false;
        }

        _fade = null;
    }
}
