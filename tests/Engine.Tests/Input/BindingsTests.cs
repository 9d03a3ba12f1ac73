using Xunit;

namespace Bladeholm.Engine.Tests.Input;

public sealed class BindingsTests
{
    [Fact]
    public void Saved_bindings_hold_only_the_changes_and_load_back_to_the_same_bindings()
    {
        Assert.Equal("{}", Bindings.CreateDefaults().SaveOverrides());

        var mine = Bindings.CreateDefaults();
        mine.Set(ActionNames.WeakAttack, "key:f", "Mouse:left");
        mine.Set(ActionNames.Block);
        var json = mine.SaveOverrides();

        using (var doc = System.Text.Json.JsonDocument.Parse(json))
        {
            Assert.Equal([ActionNames.WeakAttack, ActionNames.Block], doc.RootElement.EnumerateObject().Select(p => p.Name));
        }

        var back = Bindings.LoadOverrides(json);
        foreach (var info in ActionNames.All)
        {
            Assert.Equal(mine.Get(info.Name), back.Get(info.Name));
        }

        Assert.Equal(["Key:F", "Mouse:Left"], back.Get(ActionNames.WeakAttack));
        Assert.Empty(back.Get(ActionNames.Block));
    }

    [Theory]
    [InlineData("not json at all", "not readable")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"Fly\": [\"Key:F\"]}", "unknown action 'Fly'")]
    [InlineData("{\"Dodge\": [\"Key:Nope\"]}", "Dodge are not usable")]
    [InlineData("{\"Dodge\": [\"Stick:Left\"]}", "Dodge are not usable")]
    [InlineData("{\"Move\": [\"Key:W\"]}", "Move are not usable")]
    [InlineData("{\"Dodge\": \"Key:F\"}", "Dodge are not usable")]
    public void Bad_saved_bindings_are_logged_and_leave_the_defaults(string json, string logged)
    {
        Log.ClearRecent();
        var loaded = Bindings.LoadOverrides(json);
        Assert.True(Log.Contains(logged, LogLevel.Warning), logged);
        var defaults = Bindings.CreateDefaults();
        foreach (var info in ActionNames.All)
        {
            Assert.Equal(defaults.Get(info.Name), loaded.Get(info.Name));
        }
    }

    [Fact]
    public void A_good_override_survives_a_bad_one_next_to_it()
    {
        var loaded = Bindings.LoadOverrides("{\"Dodge\": [\"Key:Nope\"], \"LockOn\": [\"Key:F\"]}");
        Assert.Equal(["Key:F"], loaded.Get(ActionNames.LockOn));
        Assert.Equal(Bindings.CreateDefaults().Get(ActionNames.Dodge), loaded.Get(ActionNames.Dodge));
    }

    public static TheoryData<string, string[], string[]> ConflictCases => new()
    {
        // changed action, its new bindings, expected conflicts "Context Binding First/Second"
        { "", [], [] },
        { ActionNames.WeakAttack, ["Key:Space"], ["Gameplay Key:Space WeakAttack/Dodge"] },
        { ActionNames.Submit, ["Key:Space"], [] }, // menus and play may share keys
        { ActionNames.LockOn, ["Key:D"], ["Gameplay Key:D Move/LockOn"] }, // inside the W/S/A/D group
        { ActionNames.Block, ["PadAxis:LeftX-"], ["Gameplay PadAxis:LeftX- Move/Block"] }, // one direction of the left stick
        { ActionNames.Cancel, ["Pad:DpadUp", "Key:Escape"], ["Ui Pad:DpadUp Cancel/Navigate"] }, // the d-pad counts as its four buttons
        { ActionNames.Dodge, ["Mouse:Left", "Key:J"], ["Gameplay Mouse:Left WeakAttack/Dodge", "Gameplay Key:J WeakAttack/Dodge"] },
    };

    [Theory]
    [MemberData(nameof(ConflictCases))]
    public void The_conflict_check_finds_shared_bindings_within_a_context(string action, string[] bindings, string[] expected)
    {
        var b = Bindings.CreateDefaults();
        if (action.Length > 0)
        {
            b.Set(action, bindings);
        }

        var found = b.FindConflicts().Select(c => $"{c.Context} {c.Binding} {c.FirstAction}/{c.SecondAction}");
        Assert.Equal(expected, found);
    }

    [Theory]
    [InlineData(ActionNames.Dodge, "Key:")]
    [InlineData(ActionNames.Dodge, "Key:5")]
    [InlineData(ActionNames.Dodge, "Keyboard:W")]
    [InlineData(ActionNames.Dodge, "Mouse:Delta")]
    [InlineData(ActionNames.Move, "Keys:W/S/A")]
    [InlineData("Fly", "Key:F")]
    public void Bindings_that_do_not_fit_are_refused(string action, string binding)
    {
        Assert.Throws<ArgumentException>(() => Bindings.CreateDefaults().Set(action, binding));
    }

    [Fact]
    public void Changed_bindings_take_effect_in_the_running_actions()
    {
        using var host = new HeadlessHost();
        var actions = host.Runtime.RequireSystem<InputActions>();
        actions.Bindings.Set(ActionNames.Dodge, "Key:C");
        host.BeforeFrame = s => s.SetKey(Key.C, true);
        host.Step();
        Assert.True(actions.GetButton(ActionNames.Dodge));
        host.BeforeFrame = s => s.SetKey(Key.Space, true);
        host.Step();
        Assert.True(actions.GetButton(ActionNames.Dodge)); // C is still held
        host.BeforeFrame = s => s.SetKey(Key.C, false);
        host.Step();
        Assert.False(actions.GetButton(ActionNames.Dodge)); // Space is no longer a dodge
    }
}
