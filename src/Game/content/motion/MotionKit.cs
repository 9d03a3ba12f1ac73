using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Effects;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Game.Content.Motion;

/// <summary>
/// Puts the effect behaviours on the scenes' objects with the settings the screens use, so each placement
/// in a scene builder is one line.
/// </summary>
public static class MotionKit
{
    /// <summary>How quickly panels come in: about a third of a second to settle.</summary>
    public const float PanelSmooth = 0.25f;

    /// <summary>Slides a panel in from <paramref name="from"/> each time it is shown. Call once the panel sits where it rests.</summary>
    public static UISlideIn SlideIn(Component panel, SlideType from = SlideType.FromBottom, float smooth = PanelSmooth)
    {
        var o = panel.SceneObject;
        var slide = o.GetComponent<UISlideIn>() ?? o.AddComponent<UISlideIn>();
        slide.slideType = from;
        slide.smooth = smooth;
        HideUntilCreated(o);
        return slide;
    }

    // A panel first shown in the middle of a frame gets its behaviours at the start of the next one, so for
    // that one frame it would be drawn where it rests before its effect takes it. It stays see-through
    // until then.
    private static void HideUntilCreated(SceneObject o)
    {
        var group = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        if (o.GetComponent<RevealOnCreate>() == null)
        {
            o.AddComponent<RevealOnCreate>().group = group;
        }
    }

    /// <summary>Slides the card of a kit popup in each time the popup opens; the dimmer behind it stays put.</summary>
    public static UISlideIn? SlidePopup(SceneObject popup, SlideType from = SlideType.FromBottom)
    {
        var card = popup.GetComponent<Popup>()?.Card;
        return card == null ? null : SlideIn(card, from);
    }

    /// <summary>
    /// A black sheet over the whole canvas that clears as the scene comes up; bind <see cref="FadeScript.FadeIn"/>
    /// to what leaves the scene when no loading panel covers the change.
    /// </summary>
    public static FadeScript ScreenFade(SceneObject canvas)
    {
        var root = canvas.GetComponentInParent<Canvas>()?.SceneObject ?? canvas;
        var sheet = new SceneObject("Screen Fade", root.Transform);
        sheet.AddComponent<UiRect>().Stretch();
        var image = sheet.AddComponent<Image>();
        image.Color = Color.Black;
        var group = sheet.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        group.BlocksPointer = false;
        group.Interactable = false;
        var fade = sheet.AddComponent<FadeScript>();
        fade.fadeImg = group;
        sheet.AddComponent<FadeOnShow>().fade = fade;
        return fade;
    }

    /// <summary>Which way an <see cref="Arrow"/> points.</summary>
    public enum Pointing
    {
        Right,
        Down,
    }

    /// <summary>
    /// A gold arrow that bobs toward what it points at: <see cref="LeftArrowEffect"/> for one pointing
    /// right, <see cref="DownArrowEffect"/> for one pointing down. It never takes the pointer.
    /// </summary>
    public static Image Arrow(SceneObject parent, string name, Vector2 anchor, Vector2 position, Pointing pointing, float size = 56f)
    {
        var o = new SceneObject(name, parent.Transform);
        o.AddComponent<UiRect>().Place(anchor, position, new Vector2(size, size));
        var image = o.AddComponent<Image>();
        image.Sprite = pointing == Pointing.Right ? RightArrow.Value : DownArrow.Value;
        image.Color = UiTheme.Default.Accent;
        image.RaycastTarget = false;
        if (pointing == Pointing.Right)
        {
            o.AddComponent<LeftArrowEffect>();
        }
        else
        {
            o.AddComponent<DownArrowEffect>();
        }

        return image;
    }

    /// <summary>
    /// A gold coin that rolls along over a loading bar, flipping as it goes, from the bar's left end each
    /// time the loading screen shows.
    /// </summary>
    public static SceneObject RollingCoin(SceneObject bar, float pixelsPerSecond = 240f)
    {
        var holder = new SceneObject("Rolling Coin", bar.Transform);
        holder.AddComponent<UiRect>().Place(new Vector2(0f, 1f), new Vector2(0f, 46f), new Vector2(52f, 52f));
        var scroll = holder.AddComponent<ScrollScript>();
        scroll.speed = new Vector2(pixelsPerSecond, 0f);
        scroll.direction = new Vector2(1f, 0f);
        var reset = holder.AddComponent<ResetPosition>();
        reset.resetOnEnable = true;
        var face = new SceneObject("Face", holder.Transform);
        face.AddComponent<UiRect>().Stretch();
        CoinFace(face);
        face.AddComponent<Rotation>();
        return holder;
    }

    /// <summary>A gold coin with a darker rim and a raised ring: the coin the menus and the HUD show.</summary>
    public static Image CoinFace(SceneObject o)
    {
        var image = o.GetComponent<Image>() ?? o.AddComponent<Image>();
        // The interface's own coin, so the HUD, the menus and the loading bar show one coin.
        image.Sprite = UiIcons.Get(UiIcon.Coin);
        image.Color = UiTheme.Default.Accent;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The warning light hazards give off while their glow is on.</summary>
    public static readonly Color HazardGlow = new(0.6f, 0.12f, 0.04f);

    /// <summary>A copy of a hazard's metal that can glow a warning red.</summary>
    public static Material HazardMaterial(Material metal) => new(metal) { Name = metal.Name + " (Hazard)", EmissionColor = HazardGlow };

    /// <summary>A slow warning pulse on a hazard's renderer: lit for 0.6 s, dark for 0.9 s.</summary>
    public static EmissionM HazardBlink(Renderer renderer)
    {
        var blink = renderer.SceneObject.AddComponent<EmissionM>();
        blink.firstDelay = 0.6f;
        blink.secondDelay = 0.9f;
        return blink;
    }

    /// <summary>
    /// Fades a panel up from clear each time it shows (the level's story as the fight starts). Once faded
    /// in it lets the pointer through, so give it to panels that have nothing to press.
    /// </summary>
    public static FadeScript FadeInOnShow(SceneObject panel)
    {
        var group = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        group.Interactable = false;
        // Clear from the start, so the frame before the fade begins does not flash it.
        group.Alpha = 0f;
        var fade = panel.AddComponent<FadeScript>();
        fade.fadeImg = group;
        panel.AddComponent<FadeInOnShow>().fade = fade;
        return fade;
    }

    /// <summary>A coin that spins about its upright axis like one flipped on a table.</summary>
    public static LoopRotate SpinCoin(Component coin, float degreesPerSecond = 140f)
    {
        var spin = coin.SceneObject.AddComponent<LoopRotate>();
        spin.movement = rotateType.yRotate;
        spin.speed = degreesPerSecond;
        return spin;
    }

    /// <summary>
    /// A misty backdrop <paramref name="distance"/> metres behind a menu's stage, filling the camera's view
    /// from its left edge whatever the window's shape, drifting sideways, with embers and dust motes rising
    /// in front of it.
    /// </summary>
    public static bgScrollling Backdrop(Camera camera, float distance, Color tint)
    {
        // In units of the view's half-height (the icon sizing scales by 180 of them): 2.4 high, 7 wide
        // from just left of the edge, enough for a 3.5 : 1 window and a tilted view.
        const float unit = 1f / 180f;
        var quad = MeshBuilder.Quad(7f * unit, 2.4f * unit, "Backdrop");
        var mesh = MeshBuilder.Merge(MeshPart.At(quad, new Vector3(3.3f * unit, 0f, 0f)));
        var view = camera.Transform;
        var back = new SceneObject("Backdrop");
        back.Transform.SetPositionAndRotation(view.Position + (view.Forward * distance), view.Rotation);
        var mr = back.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.CastShadows = false;
        mr.ReceiveShadows = false;
        mr.SharedMaterial = new Material(tint, "Backdrop Mist")
        {
            MainTexture = MistTexture.Value,
            MainTextureScale = new Vector2(2f, 1f),
            Unlit = true,
        };
        back.AddComponent<ScaleIcons>();
        var scroll = back.AddComponent<bgScrollling>();
        scroll.speed = 0.012f;

        var floor = view.Position + (view.Forward * (distance * 0.6f)) - (view.Up * (distance * 0.25f));
        Motes("partical1", floor, distance, new Color(1f, 0.62f, 0.25f, 0.9f), 0.05f, 7f, 0.5f);
        Motes("collision", floor + (view.Up * 0.8f), distance * 1.2f, new Color(0.8f, 0.85f, 1f, 0.35f), 0.08f, 5f, 0.25f);
        return scroll;
    }

    // Slow specks rising across the backdrop; the backdrop starts them.
    private static void Motes(string name, Vector3 position, float width, Color color, float size, float rate, float rise)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Shape = ParticleShape.Box;
        ps.ShapeBox = new Vector3(width, 0.5f, 2f);
        ps.StartSpeed = new MinMax(0.05f, 0.2f);
        ps.GravityModifier = -rise * 0.05f;
        ps.StartLifetime = new MinMax(6f, 10f);
        ps.StartSize = new MinMax(size * 0.6f, size);
        ps.StartColor = color;
        ps.ColorOverLifetime = new ColorRange(color, color with { A = 0f });
        ps.RateOverTime = rate;
        ps.MaxParticles = 200;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Renderer.Blend = BlendMode.Additive;
    }

    private static readonly Lazy<Texture> MistTexture = new(() => Mist(256, 128));

    private static readonly Lazy<Sprite> RightArrow = new(() => Sprite.FromTexture(Triangle(64, down: false)));

    private static readonly Lazy<Sprite> DownArrow = new(() => Sprite.FromTexture(Triangle(64, down: true)));

    // A soft-edged white triangle, tinted by the image.
    private static Texture Triangle(int n, bool down)
    {
        var colors = new Color[n * n];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Along the arrow (0 at its base, 1 at its tip; rows run from the top) and across it (-1..1).
                var along = down ? (y + 0.5f) / n : (x + 0.5f) / n;
                var across = ((down ? x : y) + 0.5f) / n * 2f - 1f;
                var edge = Math.Min(along * n, (1f - along - MathF.Abs(across)) * n * 0.5f);
                var a = Math.Clamp(edge, 0f, 1f);
                colors[(y * n) + x] = new Color(1f, 1f, 1f, a);
            }
        }

        return Texture.FromColors(n, n, colors, down ? "Arrow Down" : "Arrow Right");
    }

    // Soft bands of lighter mist over a darker field; seamless left to right so the scroll never shows a seam.
    private static Texture Mist(int w, int h)
    {
        var colors = new Color[w * h];
        for (var y = 0; y < h; y++)
        {
            var v = y / (float)(h - 1);
            for (var x = 0; x < w; x++)
            {
                var a = x / (float)w * MathF.Tau;
                var n = (0.5f * MathF.Sin(a + (v * 5f))) + (0.3f * MathF.Sin((2f * a) - (v * 9f) + 1.3f)) + (0.2f * MathF.Sin((5f * a) + (v * 17f) + 0.4f));
                var band = MathF.Exp(-MathF.Pow((v - 0.55f - (0.12f * MathF.Sin(a * 3f))) * 3.2f, 2f));
                var k = Math.Clamp(0.35f + (0.25f * n * band) + (0.4f * band) - (0.25f * v), 0f, 1f);
                colors[(y * w) + x] = new Color(k, k, k, 1f);
            }
        }

        var tex = Texture.FromColors(w, h, colors, "Mist");
        tex.Wrap = TextureWrap.Repeat;
        return tex;
    }
}

/// <summary>Makes its panel visible once the panel's behaviours have been created (see <see cref="MotionKit.SlideIn"/>).</summary>
public sealed class RevealOnCreate : Behaviour
{
    public CanvasGroup? group;

    protected override void OnCreate()
    {
        if (group != null)
        {
            group.Alpha = 1f;
        }
    }
}

/// <summary>Runs its fade in each time its object is shown.</summary>
public sealed class FadeInOnShow : Behaviour
{
    public FadeScript? fade;

    protected override void OnEnabled() => fade?.FadeIn();
}

/// <summary>Clears the screen fade on the scene's first frame, drawn over everything that was built before it.</summary>
public sealed class FadeOnShow : Behaviour
{
    public FadeScript? fade;

    protected override void OnFirstFrame()
    {
        Transform.SetAsLastSibling();
        fade?.FadeOut();
    }
}
