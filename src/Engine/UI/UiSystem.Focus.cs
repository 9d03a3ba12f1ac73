/*
 * Moves the focus between widgets on navigate and submit input, and works out a selection state
 * for each widget. Both jobs walk _selectables, which Layout rebuilds on every pass, so they see
 * the widgets and rectangles of the last layout. Navigate turns the input axis into single steps;
 * Step offers each one to the focused widget first, and otherwise FindNext scores the widgets that
 * Reachable lets through. UpdateStates combines Focused, the hovered object and the pressed
 * object.
 */
using System.Numerics;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.UI;

/// <summary>Widget states, and keyboard and gamepad focus moving between widgets.</summary>
public sealed partial class UiSystem
{
    // ---- widget states and focus ----

    private void UpdateStates()
    {
        if (Focused != null && FocusLost(Focused))
        {
            Focused = null;
        }

        var hovered = Hovered;
        var pressedObj = _pressActive[0] ? _events[0].PressedObject : null;
        for (var i = 0; i < _selectables.Count; i++)
        {
            var sel = _selectables[i];
            SelectionState state;
            if (!sel.IsInteractable())
            {
                state = SelectionState.Disabled;
            }
            else
            {
                var over = hovered != null && IsUnder(hovered, sel.SceneObject);
                // A held press decides first: its widget drops to Highlighted while the pointer is
                // off it, and hovering highlights no other widget until the press ends.
                if (pressedObj == sel.SceneObject)
                {
                    state = over ? SelectionState.Pressed : SelectionState.Highlighted;
                }
                else if ((over && pressedObj == null) || Focused == sel)
                {
                    state = SelectionState.Highlighted;
                }
                else
                {
                    state = SelectionState.Normal;
                }
            }

            sel.ApplyState(state);
        }
    }

    private void Navigate(InputActions? actions)
    {
        if (!_keyboardNavigation || actions == null)
        {
            return;
        }

        if (Focused != null && FocusLost(Focused))
        {
            Focused = null;
        }

        var v = actions.GetAxis2D(ActionNames.Navigate);
        var dir = Vector2.Zero;
        if (Math.Abs(v.X) >= 0.5f || Math.Abs(v.Y) >= 0.5f)
        {
            // Only the stronger axis counts, and a tie goes to the vertical: (0.7, 0.7) gives (0,
            // 1).
            dir = Math.Abs(v.X) > Math.Abs(v.Y) ? new Vector2(Math.Sign(v.X), 0f) : new Vector2(0f, Math.Sign(v.Y));
        }

        if (dir == Vector2.Zero)
        {
            _navDir = Vector2.Zero;
        }
        else if (dir != _navDir)
        {
            _navDir = dir;
            // A new direction steps at once, then waits the longer delay; returning to rest clears
            // _navDir, so pushing the same way again also steps at once.
            _navTimer = NavigationRepeatDelay;
            Step(dir);
        }
        else
        {
            _navTimer -= Runtime.Time.UnscaledDeltaTime;
            if (_navTimer <= 0f)
            {
                // Adding keeps the overshoot, so repeats hold their average rate; the 0.01 floor
                // makes the timer advance even with an interval of zero.
                _navTimer += Math.Max(0.01f, NavigationRepeatInterval);
                Step(dir);
            }
        }

        // Read again after the step, so a submit in the same frame goes to the newly focused
        // widget.
        var focused = Focused;
        if (focused != null && actions.GetButtonDown(ActionNames.Submit) && Reachable(focused))
        {
            try
            {
                focused.OnSubmit();
            }
            catch (Exception ex)
            {
                Log.Error($"{focused.GetType().Name} on '{focused.Name}' failed on submit: {ex}");
            }
        }
    }

    /// <summary>One navigation step: the focused widget may use it, else the focus moves that way.</summary>
    private void Step(Vector2 dir)
    {
        var from = Focused;
        if (from != null && from.OnNavigate(dir))
        {
            return;
        }

        var next = FindNext(from, dir);
        if (next != null)
        {
            Focused = next;
        }
    }

    /// <summary>
    /// The best widget in a direction (y up) from <paramref name="from"/>: ahead of it, scored by the
    /// distance ahead plus twice the distance aside. With nothing focused, the top-left one.
    /// </summary>
    private Selectable? FindNext(Selectable? from, Vector2 dir)
    {
        // Navigation has y up but ScreenRect has y down, so up (0, 1) becomes (0, -1).
        var screenDir = new Vector2(dir.X, -dir.Y);
        var origin = from?.UiRect?.ScreenRect.Center ?? Vector2.Zero;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _selectables.Count; i++)
        {
            var c = _selectables[i];
            if (c == from || !c.Navigable || !c.IsInteractable() || !Reachable(c))
            {
                continue;
            }

            var centre = c.UiRect!.ScreenRect.Center;
            float score;
            if (from == null)
            {
                // Height outweighs the horizontal place: (900, 100) scores 1000900 and beats (50,
                // 101) with 1010050.
                score = (centre.Y * 10000f) + centre.X;
            }
            else
            {
                var d = centre - origin;
                var ahead = Vector2.Dot(d, screenDir);
                if (ahead <= 0.5f)
                {
                    continue;
                }

                // screenDir is a unit vector along one axis, so this cross product is the sideways
                // distance in pixels. A widget 100 ahead and 30 aside scores 160 and loses to one
                // 150 straight ahead.
                var aside = Math.Abs((d.X * screenDir.Y) - (d.Y * screenDir.X));
                score = ahead + (2f * aside);
            }

            // The strict comparison lets the widget laid out earlier win a tie.
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    /// <summary>The pointer could press the widget at its centre: nothing covers it, no group shuts it off.</summary>
    private bool Reachable(Selectable s)
    {
        var r = s.UiRect;
        if (r == null || !r.IsLaidOut || r.Canvas is not { RenderMode: CanvasRenderMode.ScreenSpace })
        {
            return false;
        }

        var centre = r.ScreenRect.Center;
        if (r.Clipped && !r.ClipRect.Contains(centre) && r.ClipOwner != null)
        {
            // Scrolled out of view: reachable when the pointer could reach its scroll view where it would come in.
            var c = r.ClipRect;
            // The nearest point inside the mask: with a clip from y 100 to 400, a centre at y 650
            // is tested at 399.5.
            var inside = new Vector2(Math.Clamp(centre.X, c.X, c.XMax - 0.5f), Math.Clamp(centre.Y, c.Y, c.YMax - 0.5f));
            var under = HitTest(inside);
            return under != null && under.UiRect!.EffectiveInteractable && IsUnder(under.SceneObject, r.ClipOwner.SceneObject);
        }

        var hit = HitTest(centre);
        // The hit may be a child of the widget, such as its label, so IsUnder is asked instead of
        // comparing the objects.
        return hit != null && hit.UiRect!.EffectiveInteractable && IsUnder(hit.SceneObject, s.SceneObject);
    }
}
