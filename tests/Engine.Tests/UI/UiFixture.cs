using System.Numerics;
using Bladeholm.Engine.Tests.Input;
using Bladeholm.Engine.UI;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Tests.UI;

/// <summary>
/// A headless host with a 1920x1080 window and one screen-space canvas, so reference pixels are
/// window pixels. Widgets are placed by their top-left corner in window pixels.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Host = new HeadlessHost();
        Host.Input.ScreenSize = new Vector2(1920, 1080);
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Ui = Host.Runtime.GetSystem<UiSystem>()!;
        Actions = Host.Runtime.GetSystem<InputActions>()!;
        PlayActions.Define(Actions);
    }

    public HeadlessHost Host { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public UiSystem Ui { get; }

    public InputActions Actions { get; }

    public Transform Root => CanvasObject.Transform;

    /// <summary>An object with a rectangle at (x, y) from the parent's top-left, sized w x h, and an image.</summary>
    public SceneObject Widget(string name, Transform? parent, float x, float y, float w, float h, bool image = true)
    {
        var o = new SceneObject(name, parent ?? Root);
        var r = o.AddComponent<UiRect>();
        r.Place(new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(w, h));
        if (image)
        {
            o.AddComponent<Image>();
        }

        return o;
    }

    public SceneObject FullScreen(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, parent ?? Root);
        o.AddComponent<UiRect>().Stretch();
        o.AddComponent<Image>().Color = Color.Clear;
        return o;
    }

    public Button Button(string name, Transform? parent, float x, float y, float w = 200, float h = 80, List<string>? clicks = null)
    {
        var b = Widget(name, parent, x, y, w, h).AddComponent<Button>();
        if (clicks != null)
        {
            b.OnClick.AddListener(() => clicks.Add(name));
        }

        return b;
    }

    /// <summary>Runs one frame with <paramref name="write"/> applied to the input first, as a host would.</summary>
    public void Frame(Action<InputState>? write = null)
    {
        Host.BeforeFrame = write;
        Host.Step();
        Host.BeforeFrame = null;
    }

    public void Move(Vector2 p) => Frame(s => s.SetPointer(p));

    public void Press(Vector2 p, MouseButton b = MouseButton.Left) => Frame(s =>
    {
        s.SetPointer(p);
        s.SetMouseButton(b, true);
    });

    public void Release(Vector2 p, MouseButton b = MouseButton.Left) => Frame(s =>
    {
        s.SetPointer(p);
        s.SetMouseButton(b, false);
    });

    public void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Move(p);
        }

        Release(to);
    }

    public void Key(Key key, bool down) => Frame(s => s.SetKey(key, down));

    public void Tap(Key key)
    {
        Key(key, true);
        Key(key, false);
    }

    public void Dispose() => Host.Dispose();
}
