/*
 * Assembles the sandbox's on-screen controls and keeps them up to date, with the pictures and
 * sounds they use computed in code. SandboxHud.Build creates the canvas and widgets, keeps
 * references to them in the component's fields and connects the button and slider to OnStrike and
 * OnSlider. After that OnFrame polls the keys, measures the frame rate and fades the hint, while
 * the two listeners react to the pointer. SandboxArt fills pixel and sample arrays and wraps them
 * as sprites and clips; the disc and the click are cached in static fields. Positions of the main
 * widgets come from SandboxLayout, which must stay in step with the canvas settings made here.
 */
using System.Globalization;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Engine.Audio;
using Bladeholm.Engine.Input;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Game.Content.Dev;

/// <summary>The sandbox's HUD: title, FPS readout, a button that changes a text, a slider with a fill image driving a gauge.</summary>
internal sealed class SandboxHud : Behaviour
{
    public static readonly Color ButtonIdle = new(0.20f, 0.42f, 0.80f);
    public static readonly Color ButtonDone = new(0.20f, 0.64f, 0.30f);
    public static readonly Color Track = new(0.13f, 0.14f, 0.17f);
    public static readonly Color FillFrom = new(0.95f, 0.45f, 0.12f);
    public static readonly Color FillTo = new(1f, 0.82f, 0.25f);

    private float _fpsTime;
    private int _fpsFrames;
    /// <summary>
    /// Starts at the slider's own starting value, so nothing is logged until the slider has really
    /// moved.
    /// </summary>
    private float _loggedSlider = SandboxLayout.SliderStart;

    /// <summary>
    /// Build fills in the widget references below; the methods that use them check for null, so a
    /// missing widget is skipped and the rest still works.
    /// </summary>
    public Text? Fps;
    public Text? Status;
    public Text? ButtonLabel;
    public Image? ButtonImage;
    public Slider? Slider;
    public Text? SliderLabel;
    public Image? Gauge;
    public AudioSource? Audio;
    public CanvasGroup? Hint;
    public AudioSource? Ambient;
    public Text? SoundState;
    public AudioClip? Click;

    public int Clicks { get; private set; }

    public static SandboxHud Build(int extraWidgets)
    {
        var root = new SceneObject("HUD");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = SandboxLayout.Reference;
        // Halfway between matching width and matching height. SandboxLayout.Scale computes the
        // same even blend, so changing this alone would put its screen points off the widgets.
        canvas.MatchWidthOrHeight = 0.5f;
        root.AddComponent<UiRect>();
        var hud = root.AddComponent<SandboxHud>();
        hud.Audio = root.AddComponent<AudioSource>();
        hud.Click = SandboxArt.ClickSound();

        Label(root, "Title", new Vector2(0f, 1f), new Vector2(48f, -28f), new Vector2(1200f, 70f), "Bladeholm  \u2022  renderer sandbox", 46f, TextAnchor.UpperLeft, Color.White, bold: true);
        var hint = Label(root, "Hint", new Vector2(0f, 1f), new Vector2(50f, -96f), new Vector2(1200f, 50f), "Lit arena, soft shadows, fog, sparks and a sword trail. F11 toggles full screen, Esc leaves.", 28f, TextAnchor.UpperLeft, new Color(0.92f, 0.94f, 1f, 0.9f), bold: false);
        // The group gives OnFrame a single alpha with which to fade the hint.
        hud.Hint = hint.SceneObject.AddComponent<CanvasGroup>();
        hud.SoundState = Label(root, "Sound Keys", new Vector2(1f, 1f), new Vector2(-48f, -90f), new Vector2(700f, 44f), "", 26f, TextAnchor.UpperRight, new Color(0.92f, 0.94f, 1f, 0.85f), bold: false);
        hud.Ambient = new SceneObject("Ambient", root.Transform).AddComponent<AudioSource>();
        hud.Ambient.Clip = SandboxArt.AmbientLoop();
        hud.Ambient.Volume = 0.6f;
        // Must follow the assignments of SoundState and Ambient: without the first the method
        // returns with nothing written, and it reads the second to report the loop.
        hud.ShowSoundState();
        hud.Fps = Label(root, "FPS", new Vector2(1f, 1f), new Vector2(-48f, -28f), new Vector2(520f, 60f), "-- fps", 36f, TextAnchor.UpperRight, new Color(0.75f, 1f, 0.75f), bold: true);

        var panel = Place(root, "Panel", SandboxLayout.Panel);
        var panelImage = panel.SceneObject.AddComponent<Image>();
        // The texture has half the panel's reference size: 1080 by 300 becomes 540 by 150 texels.
        // Drawn at twice that size, the 14-texel corner radius covers 28 reference pixels.
        panelImage.Sprite = SandboxArt.RoundedPanel((int)(SandboxLayout.Panel.Width / 2), (int)(SandboxLayout.Panel.Height / 2), 14);
        panelImage.Color = new Color(0.05f, 0.06f, 0.09f, 0.72f);
        panelImage.RaycastTarget = false;

        // The button: it says how often it was pressed in the status text, and turns green.
        var button = Place(root, "Strike Button", SandboxLayout.Button);
        hud.ButtonImage = button.SceneObject.AddComponent<Image>();
        hud.ButtonImage.Color = ButtonIdle;
        var btn = button.SceneObject.AddComponent<Button>();
        hud.ButtonLabel = Label(button.SceneObject, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, "Strike!", 44f, TextAnchor.MiddleCenter, Color.White, bold: true, stretch: true);
        // OnStrike looks up the widget fields when the click arrives, so it does not matter that
        // Status is only assigned further down.
        btn.OnClick.AddListener(hud.OnStrike);

        var status = Place(root, "Status", SandboxLayout.Status);
        hud.Status = status.SceneObject.AddComponent<Text>();
        hud.Status.Value = "Press the button to strike";
        hud.Status.FontSize = 38f;
        hud.Status.Alignment = TextAnchor.MiddleLeft;
        hud.Status.Color = new Color(0.85f, 0.87f, 0.92f);

        // The slider: a pill track, a gradient fill image, a round handle.
        var slider = Place(root, "Power Slider", SandboxLayout.Slider);
        var track = slider.SceneObject.AddComponent<Image>();
        track.Color = Track;
        var fillArea = new SceneObject("Fill Area", slider.Transform).AddComponent<UiRect>().Stretch(6f);
        var fill = new SceneObject("Fill", fillArea.Transform).AddComponent<UiRect>();
        fill.SizeDelta = Vector2.Zero;
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Sprite = SandboxArt.Gradient(FillFrom, FillTo);
        fillImage.RaycastTarget = false;
        var handleArea = new SceneObject("Handle Slide Area", slider.Transform).AddComponent<UiRect>().Stretch();
        handleArea.SizeDelta = new Vector2(-40f, 0f);
        var handle = new SceneObject("Handle", handleArea.Transform).AddComponent<UiRect>();
        handle.SizeDelta = new Vector2(52f, 12f);
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Color = new Color(0.96f, 0.96f, 0.98f);
        var s = slider.SceneObject.AddComponent<Slider>();
        s.FillRect = fill;
        s.HandleRect = handle;
        s.TargetGraphic = handleImage;
        s.MinValue = 0f;
        s.MaxValue = 1f;
        // Set after the range, so that the value is judged against 0 to 1, and before the listener
        // is added.
        s.Value = SandboxLayout.SliderStart;
        hud.Slider = s;

        hud.SliderLabel = Label(root, "Slider Value", Vector2.Zero, SandboxLayout.SliderLabel.Position, SandboxLayout.SliderLabel.Size, "", 38f, TextAnchor.MiddleLeft, Color.White, bold: true);

        var gaugeBack = Place(root, "Gauge Back", SandboxLayout.Gauge);
        var back = gaugeBack.SceneObject.AddComponent<Image>();
        // Backing and gauge share one disc and one rectangle, so the track colour shows where the
        // radial fill has not reached.
        back.Sprite = SandboxArt.Disc();
        back.Color = Track;
        back.RaycastTarget = false;
        var gauge = Place(root, "Gauge", SandboxLayout.Gauge);
        hud.Gauge = gauge.SceneObject.AddComponent<Image>();
        hud.Gauge.Sprite = SandboxArt.Disc();
        hud.Gauge.Color = FillTo;
        hud.Gauge.FillMethod = ImageFillMethod.Radial360;
        hud.Gauge.FillOrigin = 2;
        hud.Gauge.RaycastTarget = false;

        s.OnValueChanged.AddListener(hud.OnSlider);
        // The starting value was set before the listener existed, so this direct call gives the
        // label and gauge their first reading: 0.2 shows as "20%" and a fifth of the disc. It has
        // to come after both widgets are created.
        hud.OnSlider(s.Value);

        if (extraWidgets > 0)
        {
            BuildGrid(root, extraWidgets);
        }

        return hud;
    }

    protected override void OnFrame()
    {
        // Alpha is held at 1 until RealTime reaches 8, is 0.5 at 8.75 and stays 0 from 9.5 on,
        // because the clamp cuts off both ends of the slope.
        if (Hint != null)
        {
            // The hint has said its piece after a few seconds and fades away.
            Hint.Alpha = Math.Clamp(1f - ((Time.RealTime - 8f) / 1.5f), 0f, 1f);
        }

        // Unscaled time keeps the reading true when game time is slowed or stopped.
        _fpsTime += Time.UnscaledDeltaTime;
        _fpsFrames++;
        // Averages over at least half a second so the number can be read: 30 frames in 0.5 s give
        // "60 fps" and "16.7 ms". At least one frame has been counted by now, so the division into
        // 1000 never meets a zero rate.
        if (_fpsTime >= 0.5f && Fps != null)
        {
            var fps = _fpsFrames / _fpsTime;
            Fps.Value = string.Create(CultureInfo.InvariantCulture, $"{fps:0} fps  \u2022  {1000f / fps:0.0} ms");
            _fpsTime = 0f;
            _fpsFrames = 0;
        }

        var input = SceneObject.Runtime.Input;
        if (input.BackPressed)
        {
            // The sandbox has no menu to go back to: the back key leaves it.
            Log.Info("Sandbox: back pressed, leaving");
            Platform.Quit();
            // Leaves at once, so no other key is handled in the frame that quits.
            return;
        }

        // L starts and stops a looping hum; P holds every sound (the global audio pause) and lets go again.
        if (input.GetKeyDown(Key.L) && Ambient != null)
        {
            if (Ambient.IsPlaying)
            {
                Ambient.Stop();
            }
            else
            {
                // Looping is asked for just after Play, as the menu music does: the sound must loop all the same.
                Ambient.Play();
                Ambient.Loop = true;
            }

            // Asks the source again after the switch, so the log and the label tell the new state
            // and not the one before the key press.
            Log.Info($"Sandbox: ambient loop {(Ambient.IsPlaying ? "on" : "off")}");
            ShowSoundState();
        }

        if (input.GetKeyDown(Key.P))
        {
            var audio = SceneObject.Runtime.Audio;
            // The flag belongs to the runtime's audio, not to this HUD, so it holds the click
            // sound as well as the hum.
            audio.GlobalPause = !audio.GlobalPause;
            Log.Info($"Sandbox: sound {(audio.GlobalPause ? "paused" : "resumed")}");
            ShowSoundState();
        }

        // The slider's value is logged once the drag ends, for whoever reads the log.
        if (Slider != null && !input.PointerHeld && MathF.Abs(Slider.Value - _loggedSlider) > 0.001f)
        {
            // Remembering the logged value gives one line per change: a drag from 0.20 to 0.65 is
            // logged once, after release, and later frames find no difference above 0.001.
            _loggedSlider = Slider.Value;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Sandbox: slider at {Slider.Value:0.00}"));
        }
    }

    /// <summary>
    /// Rewrites the whole line from the live audio state and stores nothing, so it has to be called
    /// after each change to the loop or the pause.
    /// </summary>
    private void ShowSoundState()
    {
        if (SoundState == null)
        {
            return;
        }

        // Comparing with true turns a missing source into "off" as well.
        var loop = Ambient?.IsPlaying == true ? "on" : "off";
        var paused = SceneObject.Runtime.Audio.GlobalPause ? "on" : "off";
        SoundState.Value = $"L  hum loop: {loop}     P  sound pause: {paused}";
    }

    /// <summary>
    /// Runs on each button click. The count goes up first because the text is made from it: the
    /// first click shows "Struck once!", the second "Struck 2 times!".
    /// </summary>
    private void OnStrike()
    {
        Clicks++;
        if (Status != null)
        {
            Status.Value = Clicks == 1 ? "Struck once!" : $"Struck {Clicks} times!";
            Status.Color = FillTo;
        }

        if (ButtonImage != null)
        {
            ButtonImage.Color = ButtonDone;
        }

        if (ButtonLabel != null)
        {
            ButtonLabel.Value = "Again!";
        }

        Audio?.PlayOneShot(Click);
        Log.Info($"Sandbox: button clicked ({Clicks} so far), status \"{Status?.Value}\"");
    }

    /// <summary>
    /// Expects 0 to 1, the range Build gives the slider; the gauge takes the value as it is and the
    /// label multiplies it by 100.
    /// </summary>
    private void OnSlider(float value)
    {
        if (SliderLabel != null)
        {
            SliderLabel.Value = string.Create(CultureInfo.InvariantCulture, $"{value * 100f:0}%");
        }

        if (Gauge != null)
        {
            Gauge.FillAmount = value;
        }
    }

    /// <summary>The busy level's extra widgets: a grid of tiles with numbers down the right side.</summary>
    private static void BuildGrid(SceneObject root, int count)
    {
        // Each tile uses up two widgets, its image and its number, so 180 extra widgets make 90
        // tiles. An odd count loses the last one, and a count of 1 makes none.
        var cells = count / 2;
        const int columns = 6;
        for (var i = 0; i < cells; i++)
        {
            // Tiles fill row by row: tile 13 lands in column 1, row 2.
            var col = i % columns;
            var row = i / columns;
            // Offsets run left and down from the top-right corner. Steps of 92 and 56 around tiles
            // of 84 by 48 leave 8-pixel gaps; tile 13 sits at (-132, -262), and the last of 15
            // rows at -934.
            var tile = new SceneObject($"Tile {i}", root.Transform).AddComponent<UiRect>()
                .Place(new Vector2(1f, 1f), new Vector2(-40f - (col * 92f), -150f - (row * 56f)), new Vector2(84f, 48f));
            var img = tile.SceneObject.AddComponent<Image>();
            // Seven shades repeat from blue to red; dividing by 6 lets the last one reach the end
            // colour, and i % 7 = 3 gives the middle.
            img.Color = Color.Lerp(new Color(0.2f, 0.3f, 0.5f, 0.8f), new Color(0.6f, 0.2f, 0.3f, 0.8f), (i % 7) / 6f);
            img.RaycastTarget = false;
            // Multiplies first and then takes the remainder, so the numbers vary in length and
            // stay below 1000: tile 30 shows 110.
            Label(tile.SceneObject, "N", Vector2.Zero, Vector2.Zero, Vector2.Zero, (i * 37 % 1000).ToString(CultureInfo.InvariantCulture), 26f, TextAnchor.MiddleCenter, Color.White, bold: false, stretch: true);
        }
    }

    /// <summary>
    /// Anchors at the bottom-left corner because SandboxLayout measures its rectangles from there;
    /// another anchor would part the widgets from the points ToScreen computes.
    /// </summary>
    private static UiRect Place(SceneObject parent, string name, Rect r) =>
        new SceneObject(name, parent.Transform).AddComponent<UiRect>().Place(Vector2.Zero, r.Position, r.Size);

    /// <summary>
    /// With stretch set, the label fills its parent and anchor, position and size are ignored,
    /// which is why such callers pass zeros.
    /// </summary>
    private static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, TextAnchor align, Color color, bool bold, bool stretch = false)
    {
        var t = UiKit.Label(parent.Transform, name, text, fontSize, align, color, bold);
        if (stretch)
        {
            t.Rect().Stretch();
        }
        else
        {
            t.Rect().Place(anchor, position, size);
        }

        return t;
    }
}

/// <summary>Pictures and sounds the sandbox makes in code.</summary>
internal static class SandboxArt
{
    /// <summary>
    /// Both caches last as long as the process and their contents are shared by every user, so
    /// colour the disc through the image that shows it.
    /// </summary>
    private static Sprite? _disc;
    private static AudioClip? _click;

    /// <summary>A white disc with a soft one-pixel edge.</summary>
    public static Sprite Disc()
    {
        if (_disc != null)
        {
            return _disc;
        }

        const int n = 128;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Half a texel is added to measure from the texel's centre; without it the disc
                // would sit off centre.
                var dx = x + 0.5f - (n / 2f);
                var dy = y + 0.5f - (n / 2f);
                // Alpha is the distance left to the rim, held to 0..1: 63.5 texels from the centre
                // gives 0.5, stored as 127, and anything beyond 64 is clear.
                var a = Math.Clamp((n / 2f) - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                var i = ((y * n) + x) * 4;
                // Colour is white even where alpha is 0, so the tint decides the colour and
                // blended edges pick up no dark fringe.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        }

        _disc = Sprite.FromTexture(Texture.FromPixels(n, n, px, "Disc"));
        return _disc;
    }

    /// <summary>A white rounded rectangle of this size in texels, to be tinted.</summary>
    public static Sprite RoundedPanel(int w, int h, int radius)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Finds the nearest point of the inner rectangle, which is inset by the radius.
                // Width and height must each be at least twice the radius, or Math.Clamp throws
                // because its minimum exceeds its maximum.
                var cx = Math.Clamp(x + 0.5f, radius, w - radius);
                var cy = Math.Clamp(y + 0.5f, radius, h - radius);
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                // With radius 14, a texel midway along a side is 13.5 from the inner rectangle and
                // fully opaque, while the corner texel is about 19.1 away and clear. So only the
                // corners are cut.
                var a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                var i = ((y * w) + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        }

        return Sprite.FromTexture(Texture.FromPixels(w, h, px, "Panel"));
    }

    /// <summary>A left-to-right gradient strip.</summary>
    public static Sprite Gradient(Color from, Color to)
    {
        const int w = 128;
        const int h = 4;
        var colors = new Color[w * h];
        for (var x = 0; x < w; x++)
        {
            // Dividing by w - 1 makes the last column exactly the end colour: 127 / 127 = 1.
            var c = Color.Lerp(from, to, x / (w - 1f));
            for (var y = 0; y < h; y++)
            {
                colors[(y * w) + x] = c;
            }
        }

        var t = Texture.FromColors(w, h, colors, "Gradient");
        // Clamping keeps the two end colours from bleeding into each other at the strip's edges.
        t.Wrap = TextureWrap.Clamp;
        return Sprite.FromTexture(t);
    }

    /// <summary>Half a second of low hum whose tones fit whole cycles in it, so it loops without a seam.</summary>
    public static AudioClip AmbientLoop()
    {
        const int rate = 44100;
        // The length and the tones depend on each other: in 22050 samples 220, 330 and 440 Hz
        // complete 110, 165 and 220 cycles. A tone with a broken cycle would click at the loop
        // point.
        const int n = rate / 2;
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            // The three weights add up to 0.65, so the sum stays inside the -1..1 sample range.
            samples[i] = (0.35f * MathF.Sin(MathF.Tau * 220f * t)) + (0.2f * MathF.Sin(MathF.Tau * 330f * t)) + (0.1f * MathF.Sin(MathF.Tau * 440f * t));
        }

        return AudioClip.FromSamples("hum", samples, rate);
    }

    /// <summary>A short wooden knock: a falling tone over a burst of noise.</summary>
    public static AudioClip ClickSound()
    {
        if (_click != null)
        {
            return _click;
        }

        const int rate = 44100;
        var n = (int)(rate * 0.16f);
        var samples = new float[n];
        // The fixed seed gives the same noise, and so the same click, in each run.
        var rng = new Random(3);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            // Decays to about 1% by the end of the 0.16 s, so the clip stops without an audible
            // cut.
            var env = MathF.Exp(-t * 28f);
            // Since this is multiplied by t again below, the pitch heard falls twice as fast, as
            // 900 - 4400t: about 196 Hz at the end, though freq itself is then 548.
            var freq = 900f - (t * 2200f);
            var tone = MathF.Sin(MathF.Tau * freq * t);
            var noise = ((float)rng.NextDouble() * 2f) - 1f;
            // The noise has a second, faster decay, so it colours only the start of the knock. The
            // weights keep the peak within 0.8.
            samples[i] = 0.8f * env * ((0.8f * tone) + (0.2f * noise * MathF.Exp(-t * 80f)));
        }

        _click = AudioClip.FromSamples("click", samples, rate);
        return _click;
    }
}
