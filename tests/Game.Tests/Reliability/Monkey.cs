/*
 * Turns one seeded random source into device input, one call of Act per frame. Act makes at most
 * one new choice, moves the pointer, then passes the three hold tables through Hold, which sends
 * the presses and later the releases. The tables and the pointer carry over from frame to frame,
 * so a replay needs the same seed, screen size and sequence of calls. Release lets go of
 * everything and empties the tables before other code takes over the input.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Reliability;

/// <summary>
/// A seeded stream of what a careless hand does to keyboard, mouse and pad: keys and buttons held for a
/// few frames, the pointer jumping or sliding (a drag while a button is down), wheel turns, sticks pushed.
/// </summary>
internal sealed class Monkey
{
    // Every value but the enums' closing count.
    private static readonly Key[] Keys = [.. Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Count))];
    private static readonly GamepadButton[] Buttons = [.. Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Count)];
    private static readonly GamepadAxis[] Axes = [.. Enum.GetValues<GamepadAxis>().Where(a => a != GamepadAxis.Count)];
    private static readonly MouseButton[] Mice = [.. Enum.GetValues<MouseButton>().Where(m => m != MouseButton.Count)];

    /// <summary>
    /// Every choice draws from this one source, so an added, removed or reordered draw changes all
    /// the input that follows for a given seed.
    /// </summary>
    private readonly Random _rng;
    private readonly Vector2 _screen;
    /// <summary>
    /// Frames still to be held, by key. Picking a key that is already down overwrites its count.
    /// </summary>
    private readonly Dictionary<Key, int> _keys = [];
    private readonly Dictionary<GamepadButton, int> _pad = [];
    private readonly Dictionary<MouseButton, int> _mouse = [];
    private Vector2 _pointer;

    public Monkey(int seed, Vector2 screen)
    {
        _rng = new Random(seed);
        _screen = screen;
        _pointer = screen / 2f;
    }

    public void Act(InputState input)
    {
        // One roll picks the action by cumulative bands: 0.30 falls between 0.25 and 0.40 and
        // presses a mouse button. From 0.65 up, nothing new starts.
        var roll = _rng.NextDouble();
        if (roll < 0.25)
        {
            _keys[Keys[_rng.Next(Keys.Length)]] = _rng.Next(1, 12);
        }
        else if (roll < 0.40)
        {
            _mouse[Mice[_rng.Next(Mice.Length)]] = _rng.Next(1, 20);
        }
        else if (roll < 0.50)
        {
            _pad[Buttons[_rng.Next(Buttons.Length)]] = _rng.Next(1, 12);
        }
        else if (roll < 0.55)
        {
            // Gives -1.2 up to just under 1.2, so some pushes go past full deflection. The axis
            // stays there until it is picked again or released.
            input.SetGamepadAxis(Axes[_rng.Next(Axes.Length)], (float)(_rng.NextDouble() * 2.4 - 1.2));
        }
        else if (roll < 0.60)
        {
            input.AddWheel(_rng.Next(-3, 4));
        }
        else if (roll < 0.65)
        {
            _pointer = new Vector2((float)_rng.NextDouble() * _screen.X, (float)_rng.NextDouble() * _screen.Y);
        }

        // The pointer wanders every frame, so a held button is a drag.
        _pointer = Vector2.Clamp(_pointer + new Vector2(_rng.Next(-25, 26), _rng.Next(-25, 26)), Vector2.Zero, _screen);
        input.SetPointer(_pointer);
        input.GamepadConnected = true;
        Hold(_keys, input.SetKey);
        Hold(_pad, input.SetGamepadButton);
        Hold(_mouse, input.SetMouseButton);
    }

    public void Release(InputState input)
    {
        foreach (var k in _keys.Keys)
        {
            input.SetKey(k, false);
        }

        foreach (var b in _pad.Keys)
        {
            input.SetGamepadButton(b, false);
        }

        foreach (var m in _mouse.Keys)
        {
            input.SetMouseButton(m, false);
        }

        // No table records which axes were pushed, so all of them are centred.
        foreach (var a in Axes)
        {
            input.SetGamepadAxis(a, 0f);
        }

        _keys.Clear();
        _pad.Clear();
        _mouse.Clear();
    }

    private static void Hold<T>(Dictionary<T, int> held, Action<T, bool> set)
        where T : notnull
    {
        // A count of 2 sends down, down, then up, and the entry goes with the up. The loop walks a
        // copy because it changes the table.
        foreach (var (what, left) in held.ToList())
        {
            set(what, left > 0);
            if (left <= 0)
            {
                held.Remove(what);
            }
            else
            {
                held[what] = left - 1;
            }
        }
    }
}
