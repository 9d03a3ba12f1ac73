using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.State;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Frontend;

/// <summary>
/// What moves the area carousel on the desktop: dragging it with the mouse, the wheel over it, the
/// gamepad's shoulder buttons, and the keyboard or gamepad focus moving between its cards. It slides the
/// cards along with the scrollbar's value, and keeps the stage selection's highlighted area the centred
/// card, so Start always takes the card the player sees in the middle.
/// </summary>
public class CarouselControl : Behaviour, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
{
    public SwipeHandler? swipe;
    public Scrollbar? scrollbar;
    public AreaSelection? selection;

    /// <summary>The cards' buttons, in carousel order.</summary>
    public Button?[] cards = [];

    /// <summary>Reference pixels between neighbouring cards' centres.</summary>
    public float spacing = 640f;

    /// <summary>Window pixels the pointer moves before a press on a card becomes a drag.</summary>
    public float dragThreshold = 12f;

    private bool _dragging;
    private bool _moved;
    private float _startValue;

    private int Count => swipe?.Transform.ChildCount ?? 0;

    private float Step => Count < 2 ? 1f : 1f / (Count - 1f);

    /// <summary>The card index nearest to where the carousel is headed.</summary>
    public int Target => Count < 2 || swipe == null ? 0 : Math.Clamp((int)MathF.Round(swipe.scroll_pos / Step), 0, Count - 1);

    protected override void OnFirstFrame()
    {
        if (swipe == null || scrollbar == null)
        {
            return;
        }

        // Open on the stored highlight rather than on the first card (the first when it is out of range).
        var index = _GamePrefs.GetCurrentAreaNumber() - 1;
        if (index < 0 || index >= Count)
        {
            index = 0;
        }

        swipe.scroll_pos = index * Step;
        scrollbar.Value = index * Step;
        // Open already settled: the card in the middle full size, the others shrunk, rather than growing into place.
        for (var i = 0; i < Count; i++)
        {
            var s = i == index ? 1f : 0.8f;
            swipe.Transform.GetChild(i).LocalScale = new Vector3(s, s, 0f);
        }

        Place();
        if (index < cards.Length)
        {
            MenuScreen.Focus(this, cards[index]);
        }
    }

    protected override void OnFrame()
    {
        if (swipe == null || selection == null || selection.isOk)
        {
            return;
        }

        var input = SceneObject.Runtime.Input;
        var move = 0;
        if (input.GetGamepadButtonDown(GamepadButton.LeftBumper))
        {
            move = -1;
        }
        else if (input.GetGamepadButtonDown(GamepadButton.RightBumper))
        {
            move = 1;
        }
        else if (input.Wheel != 0f && PointerOver())
        {
            move = input.Wheel > 0f ? -1 : 1;
        }

        if (move != 0)
        {
            Move(move);
        }
    }

    protected override void OnLateFrame()
    {
        if (swipe == null || selection == null)
        {
            return;
        }

        // The focus went to another card (arrow keys, stick): bring it to the middle.
        var focused = SceneObject.Runtime.GetSystem<UiSystem>()?.Focused;
        var f = Array.IndexOf(cards, focused as Button);
        if (f >= 0 && f != Target && !_dragging)
        {
            GoTo(f);
        }

        var area = GameManager.Instance.Area;
        if (!selection.isOk && area != selection.areaNum && area >= 1 && area <= Count)
        {
            selection.BtnArea(area);
        }

        Place();
    }

    /// <summary>A card was clicked: the centred one is chosen (Start), another one slides to the middle.</summary>
    public void Choose(int num)
    {
        if (selection == null)
        {
            return;
        }

        if (num - 1 == Target && num == selection.areaNum)
        {
            selection.BtnStart();
            return;
        }

        selection.BtnArea(num);
        GoTo(num - 1);
    }

    /// <summary>One card to the left (-1) or right (+1); the focus moves along when it was on a card.</summary>
    public void Move(int direction)
    {
        var from = Target;
        var to = Math.Clamp(from + Math.Sign(direction), 0, Math.Max(0, Count - 1));
        if (to == from)
        {
            return;
        }

        GoTo(to);
        var ui = SceneObject.Runtime.GetSystem<UiSystem>();
        if (ui != null && Array.IndexOf(cards, ui.Focused as Button) >= 0 && to < cards.Length)
        {
            ui.Focus(cards[to]);
        }
    }

    /// <summary>Sends the carousel to card <paramref name="index"/>; the swipe handler eases it there.</summary>
    public void GoTo(int index)
    {
        if (swipe != null && Count >= 2)
        {
            swipe.scroll_pos = Math.Clamp(index, 0, Count - 1) * Step;
        }
    }

    public void OnPointerPress(PointerEvent e)
    {
    }

    public void OnPointerDrag(PointerEvent e)
    {
        if (e.Button != MouseButton.Left || scrollbar == null || swipe == null || Count < 2)
        {
            return;
        }

        if (!_dragging)
        {
            _dragging = true;
            _moved = false;
            _startValue = scrollbar.Value;
        }

        var dx = e.Position.X - e.PressPosition.X;
        if (Math.Abs(dx) > dragThreshold)
        {
            _moved = true;
        }

        if (!_moved)
        {
            return;
        }

        e.CancelClick();
        var pixelsPerCard = spacing * Math.Max(0.0001f, swipe.SceneObject.GetComponent<UiRect>()?.PixelScale.X ?? 1f);
        scrollbar.Value = _startValue - (dx * Step / pixelsPerCard);
    }

    public void OnPointerRelease(PointerEvent e)
    {
        if (_moved)
        {
            e.CancelClick();
        }

        _dragging = false;
        _moved = false;
    }

    private bool PointerOver()
    {
        var hovered = SceneObject.Runtime.GetSystem<UiSystem>()?.Hovered;
        for (var t = hovered?.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == SceneObject)
            {
                return true;
            }
        }

        return false;
    }

    // The cards slide with the scrollbar: its value 0 puts the first card in the middle, 1 the last.
    private void Place()
    {
        var content = swipe?.SceneObject.GetComponent<UiRect>();
        if (content == null || scrollbar == null)
        {
            return;
        }

        content.AnchoredPosition = new Vector2(-scrollbar.Value * (Count - 1) * spacing, content.AnchoredPosition.Y);
    }
}
