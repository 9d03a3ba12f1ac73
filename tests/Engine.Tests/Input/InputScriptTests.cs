/*
 * Parses short text scripts of timed key, mouse and pad commands, plays them through a headless
 * host, and checks both the held state in each frame and the errors for bad lines. A script is
 * handed to the host before the first step, and each Step then applies what has come due. The main
 * rule under test is that a press and its release never share a frame, however close their times
 * are.
 */
using Xunit;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Tests.Input;

/// <summary>Scripted input at 60 frames a second: what each frame sees held.</summary>
public sealed class InputScriptTests
{
    /// <summary>
    /// A frame lasts about 0.0167 s. In the first row the press at 0.01 falls in frame 1 and the
    /// release at 0.04 in frame 3, giving TTF. Two taps at 0.01 and 0.012 need a frame each for
    /// press and release, so the second shows up in frame 3.
    /// </summary>
    [Theory]
    [InlineData("0.01 key down W\n0.04 key up W", "W", "TTF")]
    [InlineData("0.01 key down W\n0.012 key up W", "W", "TFF")] // down and up inside one frame: still seen
    [InlineData("0.04 key up W\n0.01 key down W", "W", "TTF")] // lines in any order
    [InlineData("0.01 key tap W", "W", "TFF")]
    [InlineData("0.01 key tap W\n0.012 key tap W", "W", "TFTF")] // two taps in one frame come one after the other
    [InlineData("0.01 mouse down left\n0.011 mouse up left", "left", "TFF")]
    [InlineData("0.01 mouse click left 10 10", "left", "TFF")]
    [InlineData("0.01 pad button down South\n0.011 pad button up South\n0.02 pad button down South", "South", "TFT")]
    public void Every_press_is_held_for_at_least_one_frame(string script, string probe, string expected)
    {
        using var host = new HeadlessHost();
        host.Script = InputScript.Parse(script);
        var seen = "";
        // The length of the expected text sets how many frames are run.
        for (var i = 0; i < expected.Length; i++)
        {
            host.Step();
            var held = probe switch
            {
                "W" => host.Input.GetKey(Key.W),
                "left" => host.Input.GetMouseButton(MouseButton.Left),
                _ => host.Input.GetGamepadButton(GamepadButton.South),
            };
            seen += held ? "T" : "F";
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_drag_is_still_held_at_its_last_position_for_a_frame_before_the_release()
    {
        using var host = new HeadlessHost();
        host.Script = InputScript.Parse("0.01 mouse drag 100 100 400 100 0.1");
        var lastHeld = System.Numerics.Vector2.Zero;
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            if (host.Input.GetMouseButton(MouseButton.Left))
            {
                // Overwritten in each held frame, so it ends as the position in the last frame
                // before the release.
                lastHeld = host.Input.PointerPosition;
            }
        }

        Assert.Equal(new System.Numerics.Vector2(400, 100), lastHeld);
        Assert.False(host.Input.GetMouseButton(MouseButton.Left));
    }

    [Theory]
    [InlineData("0.5 key down W\n0.6 jump", "line 2", "unknown command 'jump'")]
    [InlineData("0.5 key down Nope", "line 1", "'Nope' is not a known key")]
    [InlineData("# warm-up\n\nsoon key down W", "line 3", "'soon' is not a number")]
    [InlineData("1 mouse click left 10", "line 1", "too few values; the form is 'TIME mouse click BUTTON X Y'")]
    [InlineData("1 key", "line 1", "too few values; the form is 'TIME key down|up|tap KEY'")]
    [InlineData("0 key tap W\n2", "line 2", "too few values")]
    [InlineData("1 mouse down 7", "line 1", "'7' is not a known mouse button")]
    [InlineData("1 pad axis LeftX fast", "line 1", "'fast' is not a number")]
    [InlineData("1 wheel NaN", "line 1", "'NaN' is not a number")]
    public void A_bad_line_is_reported_with_its_number_and_what_is_wrong(string script, string where, string what)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(script));
        Assert.Contains(where, e.Message, StringComparison.Ordinal);
        Assert.Contains(what, e.Message, StringComparison.Ordinal);
        // A line with too few values must be explained in terms of the script, not by the text of
        // an index exception.
        Assert.DoesNotContain("Index was outside", e.Message, StringComparison.Ordinal);
    }
}
