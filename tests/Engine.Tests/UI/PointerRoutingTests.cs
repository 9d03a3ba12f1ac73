/*
 * Checks who receives a press, the drags after it and the release: UI widgets, 3D objects, and
 * buttons on canvases in the world. A press looks for its target in the UI first and, if that
 * misses, through a world raycaster; drag and release then stay with that target. Recorder logs
 * the events it gets, and StubRaycaster replaces camera and physics in one test, while others use
 * real cameras. Each test builds its scene and runs a frame before sending pointer input.
 */
using System.Numerics;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.Tests.Input;
using Bladeholm.Engine.UI;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    private sealed class Recorder : Component, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
    {
        public List<string> Log { get; } = new();

        /// <summary>
        /// PressedObject is the object that took the press, not the graphic under the pointer:
        /// pressing the Icon inside Card logs Card.
        /// </summary>
        public void OnPointerPress(PointerEvent e) => Log.Add($"press {e.Position.X} {e.PressedObject?.Name}");

        /// <summary>
        /// IsOver is asked about the recorder's own object, so it turns false once the pointer has
        /// left, although the drag still arrives here.
        /// </summary>
        public void OnPointerDrag(PointerEvent e) => Log.Add($"drag {e.Delta.X} over:{e.IsOver(SceneObject)}");

        public void OnPointerRelease(PointerEvent e) => Log.Add($"release {e.Position.X} over:{e.IsOver(SceneObject)}");
    }

    private sealed class StubRaycaster(SceneObject hit) : IPointerWorldRaycaster
    {
        /// <summary>
        /// The ray carries the screen point in its origin, so Raycast can decide from pixels: x 300
        /// hits, x 900 misses, and y has no effect.
        /// </summary>
        public bool TryGetPointerRay(Vector2 screenPoint, out Ray ray)
        {
            ray = new Ray(new Vector3(screenPoint.X, screenPoint.Y, -10f), Vector3.UnitZ);
            return true;
        }

        public SceneObject? Raycast(in Ray ray, out float distance)
        {
            distance = 10f;
            return ray.Origin.X < 500 ? hit : null;
        }
    }

    [Fact]
    public void Drag_and_release_go_to_the_object_pressed_on_wherever_the_pointer_goes()
    {
        using var f = new UiFixture();
        var card = f.Widget("Card", null, 100, 100, 200, 200);
        var rec = card.AddComponent<Recorder>();
        var other = f.Widget("Other", null, 600, 100, 200, 200).AddComponent<Recorder>();
        f.Frame();

        f.Press(new Vector2(150, 150));
        f.Move(new Vector2(170, 150));
        f.Move(new Vector2(700, 150)); // now over the other widget
        f.Frame(); // no movement: no drag
        f.Release(new Vector2(700, 150));

        // 530 is 700 - 170, the step since the last move and not since the press.
        Assert.Equal(["press 150 Card", "drag 20 over:True", "drag 530 over:False", "release 700 over:False"], rec.Log);
        Assert.Empty(other.Log);
    }

    [Fact]
    public void A_handler_up_the_tree_takes_presses_on_its_children_and_a_hidden_one_gets_no_release()
    {
        using var f = new UiFixture();
        var card = f.Widget("Card", null, 100, 100, 200, 200);
        var rec = card.AddComponent<Recorder>();
        f.Widget("Icon", card.Transform, 10, 10, 50, 50);
        f.Frame();

        f.Press(new Vector2(120, 120));
        // Hidden while the mouse button is still down, so the release finds its target inactive
        // and must be dropped.
        card.SetActive(false);
        f.Release(new Vector2(120, 120));
        Assert.Equal(["press 120 Card"], rec.Log);
    }

    [Fact]
    public void Presses_that_miss_the_ui_reach_3d_objects_through_the_world_raycaster()
    {
        using var f = new UiFixture();
        var ui = f.Widget("Hud", null, 0, 0, 100, 100).AddComponent<Recorder>();
        var crate = new SceneObject("Crate");
        var rec = crate.AddComponent<Recorder>();
        f.Ui.WorldRaycaster = new StubRaycaster(crate);
        f.Frame();

        f.Press(new Vector2(300, 300));
        f.Move(new Vector2(350, 300));
        f.Release(new Vector2(350, 300));
        f.Click(new Vector2(50, 50)); // the HUD covers this point
        f.Click(new Vector2(900, 300)); // nothing there

        // The click at x 50 is also below the stub's limit of 500, so the raycaster would have
        // returned Crate; its absence from this log shows that a UI hit ends the search.
        Assert.Equal(["press 300 Crate", "drag 50 over:True", "release 350 over:True"], rec.Log);
        Assert.Equal(["press 50 Hud", "release 50 over:True"], ui.Log);
        Assert.False(f.Ui.PointerCaptured(MouseButton.Left));
    }

    [Fact]
    public void The_main_camera_and_physics_carry_presses_to_world_canvases_and_3d_objects_by_default()
    {
        using var f = new UiFixture();
        var eye = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();

        // A 2 x 1 m sign 5 m ahead with a button on its left half, and a crate off to the right.
        var sign = new SceneObject("Sign");
        sign.Transform.Position = new Vector3(0f, 0f, 5f);
        var canvas = sign.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(200, 100);
        canvas.WorldSize = new Vector2(2f, 1f);
        var clicks = new List<string>();
        var button = new SceneObject("Go", sign.Transform);
        button.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("Go"));
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(3f, 0f, 10f);
        // No raycaster is assigned in this test, so presses reach the crate through physics, which
        // needs a collider to find it. At 3 / 10 sideways the crate appears outside the sign's
        // edge at 1 / 5 and is not covered.
        crate.AddComponent<BoxCollider>();
        var rec = crate.AddComponent<Recorder>();
        f.Frame();
        f.Frame();

        var onButton = eye.GetComponent<Camera>()!.WorldToScreenPoint(new Vector3(-0.5f, 0f, 5f));
        var onCrate = eye.GetComponent<Camera>()!.WorldToScreenPoint(crate.Transform.Position);
        // WorldToScreenPoint counts y up from the bottom while pointer positions count down from
        // the top, hence 1080 - y for a window 1080 high.
        f.Click(new Vector2(onButton.X, 1080 - onButton.Y));
        f.Press(new Vector2(onCrate.X, 1080 - onCrate.Y));
        f.Release(new Vector2(onCrate.X, 1080 - onCrate.Y));
        f.Click(new Vector2(onButton.X, 100)); // above the sign: nothing

        Assert.Equal(["Go"], clicks);
        Assert.Equal([$"press {onCrate.X} Crate", $"release {onCrate.X} over:True"], rec.Log);
    }

    [Fact]
    public void A_world_canvas_with_its_own_camera_is_pressed_through_that_camera()
    {
        using var f = new UiFixture();
        var main = new SceneObject("Main Eye") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        // A second camera looking at a sign off to the side, where the main camera does not look.
        var side = new SceneObject("Side Eye");
        side.Transform.Position = new Vector3(20f, 0f, 0f);
        var sideCamera = side.AddComponent<Camera>();
        var sign = new SceneObject("Sign");
        sign.Transform.Position = new Vector3(20f, 0f, 5f);
        var canvas = sign.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(200, 100);
        canvas.WorldSize = new Vector2(2f, 1f);
        var clicks = new List<string>();
        var button = new SceneObject("Go", sign.Transform);
        button.AddComponent<UiRect>().Stretch();
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("Go"));
        f.Frame();
        f.Frame();

        var centre = new Vector2(960f, 540f);
        // With no camera set on the canvas the main camera is used; it stands at x = 0, and its
        // centre ray misses the sign at x = 20.
        f.Click(centre);
        Assert.Empty(clicks);

        canvas.WorldCamera = sideCamera;
        f.Click(centre);
        Assert.Equal(["Go"], clicks);
    }

    [Fact]
    public void The_look_pad_hook_runs_on_every_drag_after_the_look_value_is_updated()
    {
        using var f = new UiFixture();
        var pad = f.Widget("LookPad", null, 960, 0, 960, 1080).AddComponent<LookPad>();
        pad.Sensitivity = 1f;
        var seen = new List<Vector2>();
        var downs = 0;
        var ups = 0;
        pad.PointerDown.AddListener(_ => downs++);
        pad.Dragging.AddListener(_ => seen.Add(pad.LastDelta));
        pad.PointerUp.AddListener(_ => ups++);
        f.Frame();

        f.Press(new Vector2(1200, 500));
        f.Move(new Vector2(1210, 490));
        // The pointer went up from y 500 to 490 and look gives +10, because look y points up and
        // window y down. A sensitivity of 1 keeps the values equal to pixels.
        Assert.Equal(new Vector2(10f, 10f), f.Actions.GetAxis2D(PlayActions.Look));
        f.Move(new Vector2(1240, 490));
        f.Release(new Vector2(1240, 490));
        f.Frame();

        // Each entry is LastDelta as read inside the listener, so it shows that the value is
        // written before the event is raised. The second is its own step of 30, not the sum of 40.
        Assert.Equal([new Vector2(10f, 10f), new Vector2(30f, 0f)], seen);
        Assert.Equal((1, 1), (downs, ups));
        // Once released, the pad must not leave its last drag on the axis.
        Assert.Equal(Vector2.Zero, f.Actions.GetAxis2D(PlayActions.Look));
    }
}
