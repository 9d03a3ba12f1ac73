/*
 * Covers the life of key bindings: setting, saving, loading, resetting, checking for conflicts and
 * refusing what does not fit. Most tests work on Bindings over an action set alone; two use a
 * headless host to show that changes reach the running InputActions. Saved text may name actions
 * that are not defined yet, so several tests depend on whether loading comes before or after
 * PlayActions.Define. Tests that look for a warning clear the recent log first, because the log is
 * shared static state.
 */
using Xunit;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;

namespace Bladeholm.Engine.Tests.Input;

public sealed class BindingsTests
{
    [Fact]
    public void Saved_bindings_hold_only_the_changes_and_load_back_to_the_same_bindings()
    {
        Assert.Equal("{}", new Bindings(PlayActions.Set()).SaveOverrides());

        var mine = new Bindings(PlayActions.Set());
        // Written in mixed case on purpose: the bindings read back below as "Key:F" and
        // "Mouse:Left", so names are matched without regard to case and stored in one spelling.
        mine.Set(PlayActions.WeakAttack, "key:f", "Mouse:left");
        // No bindings at all is a change of its own. It is saved as an override and loads back as
        // an empty list, not as the defaults.
        mine.Set(PlayActions.Block);
        var json = mine.SaveOverrides();

        using (var doc = System.Text.Json.JsonDocument.Parse(json))
        {
            Assert.Equal([PlayActions.WeakAttack, PlayActions.Block], doc.RootElement.EnumerateObject().Select(p => p.Name));
        }

        var back = Bindings.LoadOverrides(PlayActions.Set(), json);
        foreach (var info in PlayActions.Set().All)
        {
            Assert.Equal(mine.Get(info.Name), back.Get(info.Name));
        }

        Assert.Equal(["Key:F", "Mouse:Left"], back.Get(PlayActions.WeakAttack));
        Assert.Empty(back.Get(PlayActions.Block));

        // Reset removes the override rather than storing a copy of the defaults, which is why
        // Block also vanishes from the saved text.
        back.Reset(PlayActions.Block);
        Assert.Equal(new Bindings(PlayActions.Set()).Get(PlayActions.Block), back.Get(PlayActions.Block));
        Assert.DoesNotContain("Block", back.SaveOverrides(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two rows spoil the whole text. The others spoil one action: an unknown key, a
    /// stick on a button action, a single key on a two-axis action, and a string where a list
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not readable")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"Dodge\": [\"Key:Nope\"]}", "Dodge are not usable")]
    [InlineData("{\"Dodge\": [\"Stick:Left\"]}", "Dodge are not usable")]
    [InlineData("{\"Move\": [\"Key:W\"]}", "Move are not usable")]
    [InlineData("{\"Dodge\": \"Key:F\"}", "Dodge are not usable")]
    public void Bad_saved_bindings_are_logged_and_leave_the_defaults(string json, string logged)
    {
        // Without this, a warning left by an earlier load could satisfy the check below.
        Log.ClearRecent();
        var loaded = Bindings.LoadOverrides(PlayActions.Set(), json);
        Assert.True(Log.Contains(logged, LogLevel.Warning), logged);
        var defaults = new Bindings(PlayActions.Set());
        foreach (var info in PlayActions.Set().All)
        {
            Assert.Equal(defaults.Get(info.Name), loaded.Get(info.Name));
        }
    }

    [Fact]
    public void A_good_override_survives_a_bad_one_next_to_it()
    {
        var loaded = Bindings.LoadOverrides(PlayActions.Set(), "{\"Dodge\": [\"Key:Nope\"], \"LockOn\": [\"Key:F\"]}");
        Assert.Equal(["Key:F"], loaded.Get(PlayActions.LockOn));
        Assert.Equal(new Bindings(PlayActions.Set()).Get(PlayActions.Dodge), loaded.Get(PlayActions.Dodge));
    }

    /// <summary>
    /// The first row shows that the defaults have no conflicts among themselves. The action named
    /// first is not always the changed one: giving LockOn the D key reports Move/LockOn, because
    /// Move holds D within its group of four.
    /// </summary>
    public static TheoryData<string, string[], string[]> ConflictCases => new()
    {
        // changed action, its new bindings, expected conflicts "Context Binding First/Second"
        { "", [], [] },
        { PlayActions.WeakAttack, ["Key:Space"], ["Gameplay Key:Space WeakAttack/Dodge"] },
        { ActionNames.Submit, ["Key:Space"], [] }, // menus and play may share keys
        { PlayActions.LockOn, ["Key:D"], ["Gameplay Key:D Move/LockOn"] }, // inside the W/S/A/D group
        { PlayActions.Block, ["PadAxis:LeftX-"], ["Gameplay PadAxis:LeftX- Move/Block"] }, // one direction of the left stick
        { ActionNames.Cancel, ["Pad:DpadUp", "Key:Escape"], ["Ui Pad:DpadUp Cancel/Navigate"] }, // the d-pad counts as its four buttons
        { PlayActions.Dodge, ["Mouse:Left", "Key:J"], ["Gameplay Mouse:Left WeakAttack/Dodge", "Gameplay Key:J WeakAttack/Dodge"] },
    };

    [Theory]
    [MemberData(nameof(ConflictCases))]
    public void The_conflict_check_finds_shared_bindings_within_a_context(string action, string[] bindings, string[] expected)
    {
        var b = new Bindings(PlayActions.Set());
        if (action.Length > 0)
        {
            b.Set(action, bindings);
        }

        // Flattened to text so that one comparison covers context, binding, both actions and the
        // order of the results.
        var found = b.FindConflicts().Select(c => $"{c.Context} {c.Binding} {c.FirstAction}/{c.SecondAction}");
        Assert.Equal(expected, found);
    }

    /// <summary>
    /// A digit alone is not a key name; the digit keys are written like D1. Keys:W/S/A names three
    /// keys where a two-axis group needs four, and Fly is not a defined action.
    /// </summary>
    [Theory]
    [InlineData(PlayActions.Dodge, "Key:")]
    [InlineData(PlayActions.Dodge, "Key:5")]
    [InlineData(PlayActions.Dodge, "Keyboard:W")]
    [InlineData(PlayActions.Dodge, "Mouse:Delta")]
    [InlineData(PlayActions.Move, "Keys:W/S/A")]
    [InlineData("Fly", "Key:F")]
    public void Bindings_that_do_not_fit_are_refused(string action, string binding)
    {
        Assert.Throws<ArgumentException>(() => new Bindings(PlayActions.Set()).Set(action, binding));
    }

    [Fact]
    public void Changed_bindings_take_effect_in_the_running_actions()
    {
        using var host = new HeadlessHost();
        var actions = host.Runtime.RequireSystem<InputActions>();
        PlayActions.Define(actions);
        actions.Bindings.Set(PlayActions.Dodge, "Key:C");
        host.BeforeFrame = s => s.SetKey(Key.C, true);
        host.Step();
        Assert.True(actions.GetButton(PlayActions.Dodge));
        // This handler replaces the one before it, yet C stays down, because key state lasts until
        // it is set again.
        host.BeforeFrame = s => s.SetKey(Key.Space, true);
        host.Step();
        Assert.True(actions.GetButton(PlayActions.Dodge)); // C is still held
        host.BeforeFrame = s => s.SetKey(Key.C, false);
        host.Step();
        Assert.False(actions.GetButton(PlayActions.Dodge)); // Space is no longer a dodge
    }

    [Fact]
    public void Saved_rebinds_of_actions_a_package_defines_later_apply_when_it_does_and_are_kept_until_then()
    {
        const string saved = "{\"Dodge\": [\"Key:C\"], \"Submit\": [\"Key:F\"], \"Fly\": [\"Key:G\"]}";
        using var host = new HeadlessHost();
        var actions = host.Runtime.RequireSystem<InputActions>();
        // Loaded before PlayActions.Define. Submit is already defined and takes its override at
        // once, while Dodge and Fly wait as unclaimed.
        actions.LoadBindings(saved);
        Assert.Equal(["Key:F"], actions.Bindings.Get(ActionNames.Submit));
        Assert.Equal(["Dodge", "Fly"], actions.Bindings.Unclaimed.Order());

        // A run that never defines them saves them back as they were.
        using (var doc = System.Text.Json.JsonDocument.Parse(actions.Bindings.SaveOverrides()))
        {
            Assert.Equal(["Submit", "Dodge", "Fly"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        }

        // Defining the play actions claims the waiting Dodge override. Fly is still defined by
        // nobody, so it stays unclaimed.
        PlayActions.Define(actions);
        Assert.Equal(["Key:C"], actions.Bindings.Get(PlayActions.Dodge));
        Assert.Equal(["Fly"], actions.Bindings.Unclaimed);
        host.BeforeFrame = s => s.SetKey(Key.C, true);
        host.Step();
        Assert.True(actions.GetButton(PlayActions.Dodge));
        host.BeforeFrame = s => { s.SetKey(Key.C, false); s.SetKey(Key.Space, true); };
        host.Step();
        Assert.False(actions.GetButton(PlayActions.Dodge));
    }

    [Fact]
    public void A_saved_rebind_that_does_not_fit_the_action_defined_later_is_logged_and_leaves_its_defaults()
    {
        Log.ClearRecent();
        var set = InputActionSet.CreateMenu();
        // The menu set has no Move, so whether one key fits it cannot be judged until Define gives
        // its kind. The entry is then dropped, not kept as unclaimed.
        var loaded = Bindings.LoadOverrides(set, "{\"Move\": [\"Key:W\"]}");
        PlayActions.Define(set);
        Assert.Equal(set.DefaultsOf(PlayActions.Move), loaded.Get(PlayActions.Move));
        Assert.True(Log.Contains("Move are not usable", LogLevel.Warning));
        Assert.Empty(loaded.Unclaimed);
    }

    [Fact]
    public void An_action_defined_twice_must_be_defined_the_same_way()
    {
        var set = PlayActions.Set();
        var count = set.All.Count;
        PlayActions.Define(set); // a package that registers every time it starts
        Assert.Equal(count, set.All.Count);
        // Same kind and context as the existing Dodge, but another default binding: that alone
        // makes it a different definition.
        Assert.Throws<InvalidOperationException>(() => set.Define(new(PlayActions.Dodge, ActionKind.Button, ActionContext.Gameplay), "Key:X"));
        Assert.Throws<InvalidOperationException>(() => set.Define(new(PlayActions.Dodge, ActionKind.Axis2D, ActionContext.Gameplay), "Stick:Left"));
        // A new name whose default does not fit its kind throws a different exception and must
        // leave nothing behind, as the TryGet below confirms.
        Assert.Throws<ArgumentException>(() => set.Define(new("Jump", ActionKind.Button, ActionContext.Gameplay), "Stick:Left"));
        Assert.False(set.TryGet("Jump", out _));
    }
}
