using System.Numerics;

namespace Bladeholm.Engine.Input;

/// <summary>
/// Something besides the keyboard, mouse and gamepad that feeds an input action: an on-screen stick or
/// button. While none of an action's sources is active and enabled, the action reads as released from
/// every device.
/// </summary>
public interface IActionSource
{
    /// <summary>The action fed (see <see cref="ActionNames"/>).</summary>
    string Action { get; }

    /// <summary>Set up on its object; a source still being made is skipped.</summary>
    bool IsAttached { get; }

    /// <summary>Gone for good: the actions forget it.</summary>
    bool Destroyed { get; }

    bool IsActiveAndEnabled { get; }

    /// <summary>This frame's contribution; deltas are handed over once.</summary>
    void Consume(out Vector2 axis, out bool held);
}
