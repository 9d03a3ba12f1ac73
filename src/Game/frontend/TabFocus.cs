using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Frontend;

/// <summary>
/// Tab moves the keyboard focus to the next widget of the screen in reading order (top to bottom, then left
/// to right), Shift+Tab to the one before, wrapping at the ends; only widgets a click could reach count, so
/// an open popup keeps the focus to itself.
/// </summary>
public sealed class TabFocus : Behaviour
{
    private const float RowHeight = 24f;
    private readonly List<Selectable> _found = new();
    private readonly List<Selectable> _order = new();

    protected override void OnFrame()
    {
        var input = SceneObject.Runtime.Input;
        var ui = SceneObject.Runtime.GetSystem<UiSystem>();
        if (ui == null || !ui.KeyboardNavigation || !input.GetKeyDown(Key.Tab))
        {
            return;
        }

        var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        SceneObject.GetComponentsInChildren(_found);
        _order.Clear();
        foreach (var s in _found)
        {
            if (s.Navigable && s.IsInteractable() && s.UiRect is { IsLaidOut: true } r && ui.HitTest(r.ScreenRect.Center) is { } hit && MenuScreen.IsUnder(hit.SceneObject, s.SceneObject))
            {
                _order.Add(s);
            }
        }

        if (_order.Count == 0)
        {
            return;
        }

        _order.Sort(static (a, b) =>
        {
            var ca = a.UiRect!.ScreenRect.Center;
            var cb = b.UiRect!.ScreenRect.Center;
            var rows = MathF.Round(ca.Y / RowHeight).CompareTo(MathF.Round(cb.Y / RowHeight));
            return rows != 0 ? rows : ca.X.CompareTo(cb.X);
        });
        var at = ui.Focused is { } f ? _order.IndexOf(f) : -1;
        var next = at < 0 ? (back ? _order.Count - 1 : 0) : (at + (back ? -1 : 1) + _order.Count) % _order.Count;
        ui.Focus(_order[next]);
    }
}
