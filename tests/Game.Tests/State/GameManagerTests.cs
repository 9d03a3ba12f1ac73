/*
 * Tests the run-wide state reached through GameManager.Instance and the Stats panel that displays
 * part of it. Each test makes its own HeadlessHost before touching the instance, so values set by
 * one test do not reach the next. The reset tests register a scene whose builder adds
 * ResetVariables, then load or reload it and check which fields changed. The Stats tests set
 * TotalTargets and open the panel before or after, to pin down when its labels are filled.
 */
using Bladeholm.Engine;
using Bladeholm.Game.State;
using Xunit;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Game.Tests.State;

public sealed class GameManagerTests
{
    [Fact]
    public void Instance_is_created_once_with_its_initial_values_even_with_no_menu_before()
    {
        using var host = new HeadlessHost();
        var gm = GameManager.Instance;
        Assert.Same(gm, GameManager.Instance);
        Assert.Equal(60.0f, gm.timeCounter);
        Assert.True(gm.isVibrate && gm.isSound && gm.isMusic);
        Assert.Equal((1, 1, 1, 1, 1), (gm.Mode, gm.Area, gm.Sword, gm.Shield, gm.Armour));
        Assert.False(gm.gameover || gm.timeover || gm.win || gm.b_ExitDialogEnable || gm.Fade || gm.tag || gm.MobileController || gm.isDrag);
        Assert.Equal((0, 0, 0), (gm.CountForRateUs, gm.Enemy, gm.TotalTargets));
    }

    [Fact]
    public void Reset_variables_clears_exactly_the_per_level_fields_at_scene_creation()
    {
        using var host = new HeadlessHost();
        var gm = GameManager.Instance;
        // The values set from here on differ from the initial ones (Sword 5 against 1, sound off
        // against on), so a reset of any of them would show in the asserts below.
        gm.gameover = gm.win = gm.timeover = gm.Fade = gm.isDrag = true;
        gm.Enemy = 4;
        gm.TotalTargets = 7;
        gm.timeCounter = 12.5f;
        gm.CountForRateUs = 2;
        gm.isSound = false;
        gm.isVibrate = false;
        gm.isMusic = false;
        gm.Sword = 5;
        gm.Shield = 3;
        gm.Armour = 2;
        gm.Area = 3;
        gm.Mode = 2;

        host.Scenes.Register("4_Gameplay", 4, _ => new SceneObject("reset").AddComponent<ResetVariables>());
        host.LoadScene("4_Gameplay");

        // Cleared at creation, before any first frame.
        Assert.False(gm.gameover || gm.win || gm.timeover || gm.Fade || gm.isDrag);
        // The reset switches this one on rather than clearing it; a new instance starts with
        // false.
        Assert.True(gm.MobileController);
        Assert.Equal((0, 0), (gm.Enemy, gm.TotalTargets));

        // Everything else lives on for the run.
        Assert.Equal(12.5f, gm.timeCounter);
        Assert.Equal(2, gm.CountForRateUs);
        Assert.False(gm.isSound || gm.isVibrate || gm.isMusic);
        Assert.Equal((5, 3, 2, 3, 2), (gm.Sword, gm.Shield, gm.Armour, gm.Area, gm.Mode));
    }

    [Fact]
    public void A_replay_starts_clean_but_keeps_the_timer_left_from_the_last_attempt()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("4_Gameplay", 4, _ => new SceneObject("reset").AddComponent<ResetVariables>());
        host.LoadScene("4_Gameplay");
        var gm = GameManager.Instance;
        gm.Enemy = 3;
        gm.gameover = true;
        gm.timeCounter = 33f;
        // Reloading runs the registered builder again, which makes a second ResetVariables; the
        // changes above were made after the first had done its work.
        host.Scenes.ReloadActive();
        host.Step();
        Assert.Equal(0, gm.Enemy);
        Assert.False(gm.gameover);
        Assert.Equal(33f, gm.timeCounter);
    }
}

public sealed class StatsTests
{
    /// <summary>
    /// The reward is 30 per target: 5 gives 150 and 12 gives 360.
    /// </summary>
    [Theory]
    [InlineData(5, "5", "150")]
    [InlineData(0, "0", "0")]
    [InlineData(12, "12", "360")]
    public void Stats_shows_the_target_and_its_reward_when_its_panel_opens(int targets, string count, string reward)
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Bladeholm.Engine.UI.Canvas>();
        // The panel starts inactive so that the first step passes without Stats showing anything,
        // and the target can be set before it opens.
        var panel = new SceneObject("panel", canvas.Transform, active: false);
        var stats = panel.AddComponent<Stats>();
        stats.enemyCounter = new SceneObject("count", panel.Transform).AddComponent<Bladeholm.Engine.UI.Text>();
        stats.rewardText = new SceneObject("reward", panel.Transform).AddComponent<Bladeholm.Engine.UI.Text>();
        host.Step();

        // The level rules set the target on their first frame; the panel opens after.
        GameManager.Instance.TotalTargets = targets;
        panel.SetActive(true);
        host.Step();
        Assert.Equal(count, stats.enemyCounter.Value);
        Assert.Equal(reward, stats.rewardText.Value);
    }

    [Fact]
    public void Stats_opened_before_the_target_is_set_shows_zero_until_reopened()
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel");
        var stats = panel.AddComponent<Stats>();
        stats.enemyCounter = new SceneObject("count", panel.Transform).AddComponent<Bladeholm.Engine.UI.Text>();
        host.Step();
        Assert.Equal("0", stats.enemyCounter.Value);
        GameManager.Instance.TotalTargets = 3;
        // A further frame must not pick up the new target, since the labels are filled on opening
        // and not on each frame.
        host.Step();
        Assert.Equal("0", stats.enemyCounter.Value);
        // No step follows the reopening, so the label has to be refreshed within SetActive(true)
        // itself.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal("3", stats.enemyCounter.Value);
    }
}
