/*
 * Finds the UI graphic under the pointer and turns mouse button changes into calls on press, drag
 * and release handlers. BeginFrame stores the result of HitTest as the hovered graphic and only
 * then calls Press, Drag and Release, so routing relies on that order. Press looks up the handlers
 * once and keeps them in per-button arrays; Drag and Release read those arrays rather than testing
 * again. Each button has one reused event object, so its press data lasts until the next press.
 */
using System.Numerics;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.UI;

/// <summary>Hit-testing from the topmost widget down and the routing of presses, drags and releases.</summary>
public sealed partial class UiSystem
{
    // ---- hit-testing ----

    /// <summary>The topmost pointer target at a window point, or null (uses the last layout).</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        // Screen-space graphics sit at the end of the list in drawing order, so walking backwards
        // meets the topmost first. World-space graphics fill the indices below _firstScreenGraphic
        // and are tried only when this loop finds nothing.
        for (var i = _graphics.Count - 1; i >= _firstScreenGraphic; i--)
        {
            var g = _graphics[i];
            if (IsTarget(g) && g.UiRect!.Contains(screenPoint))
            {
                return g;
            }
        }

        if (WorldRaycaster == null || _firstScreenGraphic == 0)
        {
            return null;
        }

        // A missing main ray doesn't end the search, because a canvas with its own camera builds
        // its own ray.
        var hasRay = WorldRaycaster.TryGetPointerRay(screenPoint, out var ray);
        return HitWorldCanvases(screenPoint, hasRay, ray, out _);
    }

    /// <summary>The topmost target on the nearest world-space canvas; each canvas is seen through its own camera when it has one.</summary>
    private Graphic? HitWorldCanvases(Vector2 screenPoint, bool hasRay, in Ray mainRay, out float distance)
    {
        Graphic? best = null;
        distance = float.MaxValue;
        for (var c = _roots.Count - 1; c >= 0; c--)
        {
            var canvas = _roots[c];
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace)
            {
                continue;
            }

            var ray = mainRay;
            if (canvas.WorldCamera is { IsActiveAndEnabled: true } cam)
            {
                ray = cam.ScreenPointToRay(cam.PointerToScreenPoint(screenPoint));
            }
            else if (!hasRay)
            {
                continue;
            }

            // The strict comparison means that, of two canvases at equal distance, the one later
            // in _roots wins, since it is examined first.
            if (!canvas.RayToCanvas(ray, out var p, out var d) || d >= distance)
            {
                continue;
            }

            // _rootFirst holds where each root's graphics begin, so a canvas ends where the next
            // begins. With starts 0, 4, 9 and 12 graphics, canvas 1 covers 4 to 8 and canvas 2
            // covers 9 to 11.
            var end = c + 1 < _rootFirst.Count ? _rootFirst[c + 1] : _graphics.Count;
            for (var i = end - 1; i >= _rootFirst[c]; i--)
            {
                var g = _graphics[i];
                if (IsTarget(g) && g.UiRect!.Contains(p))
                {
                    best = g;
                    // Distance shrinks only on a real hit, so a nearer canvas with no target at
                    // this point doesn't hide one behind it.
                    distance = d;
                    break;
                }
            }
        }

        return best;
    }

    /// <summary>
    /// Must be tested before UiRect is dereferenced: a graphic without a UiRect fails the pattern
    /// here.
    /// </summary>
    private static bool IsTarget(Graphic g) =>
        g.RaycastTarget && g.IsActiveAndEnabled && g.UiRect is { EffectiveBlocksPointer: true };

    /// <summary>
    /// An object counts as under itself; a null object is under nothing.
    /// </summary>
    private static bool IsUnder(SceneObject? obj, SceneObject ancestor)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    // ---- pointer routing ----

    private void Press(int b, InputState input)
    {
        var e = _events[b];
        var p = input.PointerPosition;
        e.Button = (MouseButton)b;
        e.Position = p;
        e.PressPosition = p;
        e.Delta = Vector2.Zero;
        e.Hovered = Hovered;
        e.IsWorldHit = false;
        e.PressedObject = null;
        e.ResetClick();
        // Everything from the previous press is cleared before the early returns below, so a press
        // that reaches nothing leaves no old handler or capture behind.
        _dragTarget[b] = _releaseTarget[b] = null;
        _pressActive[b] = false;
        Capture(b, false);
        if (input.CursorLocked)
        {
            return;
        }

        if (b == (int)MouseButton.Left)
        {
            Focused = null;
        }

        SceneObject? target = null;
        var g = HoveredGraphic;
        if (g != null)
        {
            // Capture comes before the interactable check, so a disabled widget still swallows the
            // click. The press is marked active too, because BeginFrame calls Release, which lifts
            // the capture, only for active presses.
            Capture(b, b == (int)MouseButton.Left);
            _pressActive[b] = true;
            if (!g.UiRect!.EffectiveInteractable)
            {
                return;
            }

            target = g.SceneObject;
        }
        else if (WorldRaycaster != null && WorldRaycaster.TryGetPointerRay(p, out var ray))
        {
            target = WorldRaycaster.Raycast(ray, out _);
            if (target == null)
            {
                return;
            }

            e.IsWorldHit = true;
            e.Hovered = target;
        }
        else
        {
            return;
        }

        var press = FindHandler<IPointerPressHandler>(target);
        var drag = FindHandler<IPointerDragHandler>(target);
        var release = FindHandler<IPointerReleaseHandler>(target);
        // A 3D object without handlers leaves the press inactive and uncaptured, so input actions
        // still receive it. A UI hit without handlers carries on and stays captured.
        if (e.IsWorldHit && press == null && drag == null && release == null)
        {
            return;
        }

        _pressActive[b] = true;
        Capture(b, b == (int)MouseButton.Left);
        _dragTarget[b] = drag;
        _releaseTarget[b] = release;
        // IsPressing compares against this object, so it names the handler's owner rather than the
        // graphic hit: pressing a label inside a button records the button when the press handler
        // is there.
        e.PressedObject = (press ?? drag ?? release)?.SceneObject ?? target;
        Deliver(press, e, PointerPhase.Press);
    }

    /// <summary>Keeps the press's capture here and in the input state, where the input actions read it.</summary>
    private void Capture(int b, bool captured)
    {
        _captured[b] = captured;
        Runtime.Input.SetPointerCaptured((MouseButton)b, captured);
    }

    private void Drag(int b, InputState input) => Deliver(_dragTarget[b], Moved(b, input, input.PointerDelta), PointerPhase.Drag);

    private void Release(int b, InputState input)
    {
        var e = Moved(b, input, Vector2.Zero);
        var release = _releaseTarget[b];
        var drag = _dragTarget[b];
        // State is cleared before the handlers run, so one that asks IsPressing or PointerCaptured
        // during its release already gets false. The locals above keep the targets for delivery.
        _dragTarget[b] = _releaseTarget[b] = null;
        _pressActive[b] = false;
        Capture(b, false);
        // The one dragging (a scroll view under a button) hears the release first, so it can take the click away.
        if (drag != release && drag is IPointerReleaseHandler)
        {
            Deliver(drag, e, PointerPhase.Release);
        }

        Deliver(release, e, PointerPhase.Release);
    }

    /// <summary>The button's event brought up to date; a press on a 3D object keeps that object as the one under the pointer.</summary>
    private PointerEvent Moved(int b, InputState input, Vector2 delta)
    {
        var e = _events[b];
        e.Position = input.PointerPosition;
        e.Delta = delta;
        if (!e.IsWorldHit)
        {
            e.Hovered = Hovered;
        }

        return e;
    }

    /// <summary>Hands the event to a handler that is still live; what it throws is logged, not passed on.</summary>
    private static void Deliver(Component? handler, PointerEvent e, PointerPhase phase)
    {
        // Handlers are stored at the press, so one disabled while the button is held is skipped
        // here.
        if (handler == null || !handler.IsActiveAndEnabled)
        {
            return;
        }

        try
        {
            switch (phase)
            {
                case PointerPhase.Press:
                    ((IPointerPressHandler)handler).OnPointerPress(e);
                    break;
                case PointerPhase.Drag:
                    ((IPointerDragHandler)handler).OnPointerDrag(e);
                    break;
                default:
                    ((IPointerReleaseHandler)handler).OnPointerRelease(e);
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{handler.GetType().Name} on '{handler.Name}' failed handling a pointer {phase.ToString().ToLowerInvariant()}: {ex}");
        }
    }

    private enum PointerPhase
    {
        Press,
        Drag,
        Release,
    }

    /// <summary>The nearest live component of type T from <paramref name="start"/> up, not past its canvas.</summary>
    private static Component? FindHandler<T>(SceneObject start)
        where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            var atCanvas = false;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T && c.IsActiveAndEnabled)
                {
                    return c;
                }

                atCanvas |= c is Canvas;
            }

            // Checked after the whole component loop, so handlers on the canvas object itself are
            // still found, whatever their order. A 3D object with no canvas above it is searched
            // up to its root.
            if (atCanvas)
            {
                return null;
            }
        }

        return null;
    }
}
