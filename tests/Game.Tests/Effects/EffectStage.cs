/*
 * Gives the effect tests a small scene to build on and a way to feed it input. Widget and Button
 * add interface elements under the canvas, and Camera adds a view to the running scene. The
 * pointer helpers all go through Frame, which writes the input and advances the host by one frame,
 * so tests read as a sequence of frames. The stage owns its host and disposes of it, so a test
 * keeps the stage in a using declaration.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Xunit;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Effects;

/// <summary>
/// A headless host with a 1280 x 720 window and one screen-space canvas laid out for 1920 x 1080, so a
/// reference pixel is two thirds of a window pixel: effects that mix the two up land in the wrong place.
/// </summary>
internal sealed class EffectStage : IDisposable
{
    public EffectStage()
    {
        Host = new HeadlessHost();
        Host.Input.ScreenSize = new Vector2(1280f, 720f);
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public EngineRuntime Runtime => Host.Runtime;

    /// <summary>A widget centred at <paramref name="position"/> reference pixels from the canvas centre.</summary>
    public SceneObject Widget(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var o = new SceneObject(name, parent ?? CanvasObject.Transform);
        o.AddComponent<UiRect>().Place(Anchors.Center, position, size);
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// Each click appends the button's name to the caller's list, so a test with several buttons
    /// can check both the order and the number of clicks.
    /// </summary>
    public Button Button(string name, Vector2 position, List<string> clicks, Transform? parent = null)
    {
        var b = Widget(name, position, new Vector2(200f, 80f), parent).AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    public static Camera Camera(string name, Vector3 position, Vector3 euler, bool main = false)
    {
        var o = new SceneObject(name);
        if (main)
        {
            // The full name is needed because in this expression plain Camera would mean the
            // method it stands in.
            o.Tag = Bladeholm.Engine.Rendering.Camera.MainCameraTag;
        }

        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    public void Frame(Action<InputState>? write = null)
    {
        // The hook is set for this frame only; left in place, it would repeat the same input on
        // later Host.Step calls.
        Host.BeforeFrame = write;
        Host.Step();
        Host.BeforeFrame = null;
    }

    public void Press(Vector2 p) => Frame(s =>
    {
        s.SetPointer(p);
        s.SetMouseButton(MouseButton.Left, true);
    });

    public void Move(Vector2 p) => Frame(s => s.SetPointer(p));

    public void Release(Vector2 p) => Frame(s =>
    {
        s.SetPointer(p);
        s.SetMouseButton(MouseButton.Left, false);
    });

    /// <summary>
    /// Takes two frames, one with the button down and one with it up at the same point.
    /// </summary>
    public void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// The tolerance bounds the straight-line distance, not each component separately.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f, string? what = null) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
}
