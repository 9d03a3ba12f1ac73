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
        var slide = panel.SceneObject.GetComponent<UISlideIn>() ?? panel.SceneObject.AddComponent<UISlideIn>();
        slide.slideType = from;
        slide.smooth = smooth;
        return slide;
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

    /// <summary>A coin that spins about its upright axis like one flipped on a table.</summary>
    public static LoopRotate SpinCoin(Component coin, float degreesPerSecond = 140f)
    {
        var spin = coin.SceneObject.AddComponent<LoopRotate>();
        spin.movement = rotateType.yRotate;
        spin.speed = degreesPerSecond;
        return spin;
    }

    /// <summary>
    /// A misty backdrop far behind a menu's stage that drifts sideways, with embers and dust motes rising
    /// in front of it. Faces a camera looking along -z; <paramref name="centre"/> is its middle.
    /// </summary>
    public static bgScrollling Backdrop(Vector3 centre, Vector2 size, Color tint)
    {
        var back = new SceneObject("Backdrop");
        back.Transform.Position = centre;
        back.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        var mr = back.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Quad(size.X, size.Y, "Backdrop");
        mr.CastShadows = false;
        mr.ReceiveShadows = false;
        mr.SharedMaterial = new Material(tint, "Backdrop Mist")
        {
            MainTexture = MistTexture.Value,
            MainTextureScale = new Vector2(2f, 1f),
            Unlit = true,
        };
        var scroll = back.AddComponent<bgScrollling>();
        scroll.speed = 0.012f;

        Motes("partical1", centre + new Vector3(0f, -size.Y * 0.45f, 3f), size.X * 0.6f, new Color(1f, 0.62f, 0.25f, 0.9f), 0.05f, 7f, 0.5f);
        Motes("collision", centre + new Vector3(0f, -size.Y * 0.3f, 4f), size.X * 0.7f, new Color(0.8f, 0.85f, 1f, 0.35f), 0.08f, 5f, 0.25f);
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
