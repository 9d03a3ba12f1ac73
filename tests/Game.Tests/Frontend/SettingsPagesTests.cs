/*
 * Works the settings pages through headless launches: display options on tab 1, controls on tab 2,
 * and the text shown for a binding. OpenSettings brings the menu to the open settings panel; the
 * tests then call the page's handlers, and tap keys while a capture waits. Results are checked on
 * two sides, the texts on the page and what reached the host settings or InputActions. Bindings
 * are saved in the host settings and the look sensitivity in the store, so a test of the next run
 * hands both to a second harness.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.Storage;
using Bladeholm.Game.Frontend;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Frontend;

public sealed class SettingsPagesTests
{
    private static (MainMenu Menu, SettingsPages Pages) OpenSettings(MenuHarness h)
    {
        var menu = h.Open<MainMenu>(MainMenu.SceneName);
        // A fresh store opens with the policy panel up, so it is answered before the settings are
        // asked for.
        menu.BtnAccept();
        menu.BtnSetting();
        var pages = h.Find<SettingsPages>();
        h.Host.Step();
        return (menu, pages);
    }

    /// <summary>
    /// Stepping the quality stops at the ends and does not wrap: from Medium, three steps up stay
    /// at High, where wrapping round three qualities would come back to Medium.
    /// </summary>
    public static TheoryData<string, string> DisplaySteps => new()
    {
        // what is pressed (from the defaults: windowed 1280 x 720, vsync on, 60 fps, medium): the shown values after
        { "mode", "Borderless full screen|Screen size|On|60 fps|Medium" },
        { "size+", "Windowed|1600 x 900|On|60 fps|Medium" },
        { "size-", "Windowed|1024 x 768|On|60 fps|Medium" },
        { "size- size- size-", "Windowed|800 x 600|On|60 fps|Medium" },
        { "vsync", "Windowed|1280 x 720|Off|60 fps|Medium" },
        { "cap+ cap+ cap+", "Windowed|1280 x 720|On|No cap|Medium" },
        { "cap-", "Windowed|1280 x 720|On|30 fps|Medium" },
        { "quality+ quality+ quality+", "Windowed|1280 x 720|On|60 fps|High" },
        { "quality- quality-", "Windowed|1280 x 720|On|60 fps|Low" },
    };

    [Theory]
    [MemberData(nameof(DisplaySteps))]
    public void Display_changes_reach_the_host_at_once_and_the_page_shows_them(string presses, string shown)
    {
        var host = new MemoryHostSettings();
        using var h = new MenuHarness(host: host);
        var (_, p) = OpenSettings(h);
        p.Tab(1);
        foreach (var press in presses.Split(' '))
        {
            // The last arm takes any word that is not listed, so quality- has no label of its own.
            Action act = press switch
            {
                "mode" => p.CycleMode,
                "size+" => () => p.StepSize(1),
                "size-" => () => p.StepSize(-1),
                "vsync" => p.ToggleVsync,
                "cap+" => () => p.StepCap(1),
                "cap-" => () => p.StepCap(-1),
                "quality+" => () => p.StepQuality(1),
                _ => () => p.StepQuality(-1),
            };
            act();
        }

        Assert.Equal(shown, string.Join("|", p.modeText!.Value, p.sizeText!.Value, p.vsyncText!.Value, p.capText!.Value, p.qualityText!.Value));
        // A step that finds the end still counts as a change: quality+ three times gives 3, though
        // the value moves once.
        Assert.Equal(presses.Split(' ').Length, host.DisplayChanges);
        var d = host.Display;
        // The same text is built again from the host's own settings, so page and host have to
        // agree. A frame cap of 0 stands for none, and Quality is an index from 0 to 2.
        Assert.Equal(shown, string.Join("|",
            d.Mode == WindowMode.Windowed ? "Windowed" : "Borderless full screen",
            d.Mode == WindowMode.Borderless ? "Screen size" : $"{d.Width} x {d.Height}",
            d.Vsync ? "On" : "Off",
            d.FrameCap == 0 ? "No cap" : $"{d.FrameCap} fps",
            new[] { "Low", "Medium", "High" }[d.Quality]));
    }

    [Fact]
    public void A_key_pressed_while_waiting_becomes_the_binding_conflicts_are_said_in_words_and_it_all_lasts_to_the_next_run()
    {
        var host = new MemoryHostSettings();
        var store = new MemoryKeyValueStore();
        using (var h = new MenuHarness(store, host))
        {
            var (menu, p) = OpenSettings(h);
            p.Tab(2);
            Assert.Equal("No two actions share a key or button.", p.conflictText!.Value);
            // Rows are looked up by action name, so the table may be reordered. A missing name
            // would give -1 and break the indexing below.
            var dodge = Array.FindIndex(SettingsPages.Rebindable, r => r.Action == "Dodge");
            var attack = Array.FindIndex(SettingsPages.Rebindable, r => r.Action == "WeakAttack");

            p.StartCapture(attack, pad: false);
            Assert.Equal("Press a key...", p.keyTexts[attack]!.Value);
            // Esc while waiting gives up the wait and leaves the settings open.
            h.Tap(Key.Escape);
            Assert.False(p.IsCapturing);
            Assert.True(menu.setting!.ActiveSelf);
            Assert.Equal("Mouse Left", p.keyTexts[attack]!.Value);

            p.StartCapture(attack, pad: false);
            h.Tap(Key.Space);
            Assert.False(p.IsCapturing);
            Assert.Equal("Space", p.keyTexts[attack]!.Value);
            Assert.Equal("Space is used by both Attack and Roll", p.conflictText.Value);
            // The captured key replaces the first entry, here Mouse Left, and leaves J and the pad
            // buttons in place.
            Assert.Equal(["Key:Space", "Key:J", "Pad:RightBumper", "Pad:West"], h.Host.Runtime.GetSystem<InputActions>()!.Bindings.Get("WeakAttack"));

            // Movement keys one at a time, for a keyboard that has no W where a QWERTY one has.
            p.StartCapture(SettingsPages.MoveRow, pad: false);
            h.Tap(Key.Z);
            p.StartCapture(SettingsPages.MoveRow + 2, pad: false);
            h.Tap(Key.Q);
            // Each direction has a row of its own counted from MoveRow: the first becomes Z and
            // the third becomes Q, while S and D stay.
            Assert.Equal(["Z", "S", "Q", "D"], p.moveTexts.Select(t => t!.Value));
            // Contains, not an exact match, because the clash over Space is still there.
            Assert.Contains("Q is used by both Move and Lock on", p.conflictText.Value, StringComparison.Ordinal);

            p.StartCapture(dodge, pad: true);
            h.Tap(GamepadButton.North);
            Assert.Equal("Pad Y", p.padTexts[dodge]!.Value);
            Assert.Contains("Pad:North", host.SavedBindings, StringComparison.Ordinal);
        }

        using var next = new MenuHarness(store, host);
        // No scene is opened in this run, so the saved bindings are applied by hand.
        ControlPrefs.Apply(next.Host.Runtime, bindings: true);
        var bindings = next.Host.Runtime.GetSystem<InputActions>()!.Bindings;
        Assert.Equal("Key:Space", bindings.Get("WeakAttack")[0]);
        Assert.Equal(["Key:Space", "Pad:North"], bindings.Get("Dodge"));
        Assert.Equal("Keys:Z/S/Q/D", bindings.Get("Move")[0]);
    }

    [Fact]
    public void Sensitivity_and_invert_look_apply_at_once_persist_and_reset_with_the_bindings()
    {
        var host = new MemoryHostSettings();
        var store = new MemoryKeyValueStore();
        using (var h = new MenuHarness(store, host))
        {
            var (_, p) = OpenSettings(h);
            p.Tab(2);
            p.sensitivitySlider!.Value = 2f;
            p.ToggleInvert();
            var actions = h.Host.Runtime.GetSystem<InputActions>()!;
            // The scale is 0.1 times the slider, so 2 gives 0.2.
            Assert.Equal(0.2f, actions.MouseLookScale, 4);
            Assert.True(actions.InvertLook);
            Assert.Equal(("2.0x", "On"), (p.sensitivityText!.Value, p.invertText!.Value));
        }

        using (var h = new MenuHarness(store, host))
        {
            var (_, p) = OpenSettings(h);
            var actions = h.Host.Runtime.GetSystem<InputActions>()!;
            Assert.Equal(0.2f, actions.MouseLookScale, 4);
            Assert.True(actions.InvertLook);
            Assert.Equal(2f, p.sensitivitySlider!.Value);

            p.StartCapture(0, pad: false);
            h.Tap(Key.F);
            p.ResetBindings();
            Assert.Equal(actions.Definitions.DefaultsOf("WeakAttack"), actions.Bindings.Get("WeakAttack"));
            Assert.Equal((0.1f, false), (actions.MouseLookScale, actions.InvertLook));
            // After a reset no binding is saved at all, rather than a copy of the defaults; spaces
            // and newlines are stripped so the layout doesn't matter.
            Assert.Equal("{}", host.SavedBindings.Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(40f)]
    [InlineData(-1f)]
    public void A_broken_stored_sensitivity_goes_back_to_one_with_a_warning(float stored)
    {
        using var h = new MenuHarness();
        h.Store.SetFloat(ControlPrefs.SensitivityKey, stored);
        h.Open<MainMenu>(MainMenu.SceneName);
        Assert.Equal(0.1f, h.Host.Runtime.GetSystem<InputActions>()!.MouseLookScale, 4);
        Assert.Contains(Log.RecentLines, l => l.Level == LogLevel.Warning && l.Text.Contains("mouse sensitivity", StringComparison.Ordinal));
        // The repaired value is written back, so the next launch reads 1 instead of the broken
        // number.
        Assert.Equal(1f, h.Store.GetFloat(ControlPrefs.SensitivityKey));
    }

    /// <summary>
    /// The device before the colon decides the wording: a digit key loses its D, the pad's South
    /// reads as A, and the + of an axis is dropped.
    /// </summary>
    [Theory]
    [InlineData("Key:LeftShift", "Left Shift")]
    [InlineData("Key:D7", "7")]
    [InlineData("Mouse:Right", "Mouse Right")]
    [InlineData("Pad:South", "Pad A")]
    [InlineData("Pad:LeftBumper", "Pad LB")]
    [InlineData("PadAxis:RightTrigger+", "Pad RT")]
    [InlineData("Pad:RightStick", "Pad Right Stick")]
    public void Bindings_read_as_a_player_names_them(string binding, string shown) =>
        Assert.Equal(shown, SettingsPages.Display(binding));
}
