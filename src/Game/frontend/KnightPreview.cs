using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Animation;
using Bladeholm.Engine.UI;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Frontend;

/// <summary>
/// The knight on a menu stand: dragging across it (anywhere off the buttons) turns it, the right stick
/// or Q and E turn it too, and a pose that has played out goes back to standing.
/// </summary>
public sealed class KnightPreview : Behaviour
{
    /// <summary>Degrees per pixel dragged, and per second at full stick.</summary>
    public float dragSpeed = 0.45f;
    public float stickSpeed = 150f;

    private Animator? _animator;
    private bool _dragging;

    protected override void OnCreate() => _animator = GetComponent<Animator>();

    protected override void OnFrame()
    {
        var input = SceneObject.Runtime.Input;
        var ui = SceneObject.Runtime.GetSystem<UiSystem>();
        if (input.PointerPressed)
        {
            _dragging = !(ui?.IsPointerOverUi ?? false);
        }
        else if (!input.PointerHeld)
        {
            _dragging = false;
        }

        var turn = 0f;
        if (_dragging)
        {
            turn -= input.PointerDelta.X * dragSpeed;
        }

        var stick = input.GetGamepadAxis(GamepadAxis.RightX);
        if (MathF.Abs(stick) > 0.2f)
        {
            turn -= stick * stickSpeed * Time.UnscaledDeltaTime;
        }

        if (input.GetKey(Key.Q))
        {
            turn += stickSpeed * Time.UnscaledDeltaTime;
        }

        if (input.GetKey(Key.E))
        {
            turn -= stickSpeed * Time.UnscaledDeltaTime;
        }

        if (turn != 0f)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f) * Transform.Rotation;
        }

        if (_animator is { } a && a.CurrentStateName is "Sword" or "Shield" or "Armour" && a.NormalizedTime >= 1f)
        {
            a.CrossFade(a.DefaultState ?? "Idle", 0.25f);
        }
    }
}
