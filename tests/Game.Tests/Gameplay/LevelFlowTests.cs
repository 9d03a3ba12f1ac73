/*
 * Plays whole levels in the real scene and checks how they end: a win, a death, a fall, a pause or
 * a way out to another scene. A test kills or moves characters, or presses buttons, then steps the
 * host to just before and just after a delay to pin down when the popup appears. The list of
 * showing popups, the time scale, the stored preferences and the analytics events are the
 * evidence. Preferences and the time scale are static state, so they are read while the test's own
 * world is alive.
 */
using Bladeholm.Engine;
using Bladeholm.Engine.Services.Analytics;
using Bladeholm.Game.Gameplay;
using Bladeholm.Game.State;
using Xunit;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Gameplay;

/// <summary>A level played from its start to each of its ends, through the real scene.</summary>
public sealed class LevelFlowTests
{
    /// <summary>level, newest unlocked before, newest unlocked after, stored area after (0: never written).</summary>
    public static TheoryData<int, int, int, int> Wins => new()
    {
        { 5, 5, 6, 0 },
        { 2, 2, 3, 2 },
        { 7, 7, 8, 3 },
        { 13, 13, 13, 0 },
        { 4, 9, 9, 0 },
    };

    /// <summary>
    /// A win moves the unlock only when the newest level was played: 5 of 5 gives 6, while 4 with 9
    /// unlocked stays at 9, and 13 has no level after it. Among these rows an area is stored only
    /// after level 2 (area 2) and level 7 (area 3).
    /// </summary>
    [Theory]
    [MemberData(nameof(Wins))]
    public void The_last_needed_kill_wins_four_seconds_later_with_the_kills_paid_the_reward_and_the_unlock(int level, int before, int after, int area)
    {
        using var w = new GameplayWorld(level, unlocked: before, calmKnights: true);
        // Copied to a list so that the loop and the expected counts stay fixed while the knights
        // die.
        var knights = w.Knights.ToList();
        Assert.Equal(w.Gm.TotalTargets, knights.Count);
        Assert.Equal($"0 / {knights.Count}", w.Flow.enemyCounterText!.Value);

        foreach (var k in knights)
        {
            w.Kill(k);
            w.Host.Step();
        }

        // Each kill pays 30 at once, before the win's own reward. With two knights that is 60 now
        // and 60 + 300 = 360 once the popup is up.
        Assert.Equal(30 * knights.Count, _GamePrefs.GetCoins());
        Assert.Equal($"{knights.Count} / {knights.Count}", w.Flow.enemyCounterText.Value);
        Assert.True(w.Gm.win);
        // The input blocker appears with the last kill, not with the popup four seconds later.
        Assert.True(w.Flow.zeroAlpha!.ActiveSelf);

        // 3.8 s and then 0.4 s put the four-second mark between the two checks: nothing shows
        // before it, and the popup does after it.
        w.Host.StepSeconds(3.8f);
        Assert.Empty(w.Showing);
        w.Host.StepSeconds(0.4f);

        Assert.Equal([level == 13 ? GamePlayScript.LastWinPopup : GamePlayScript.WinPopup], w.Showing);
        Assert.Equal((30 * knights.Count) + 300, _GamePrefs.GetCoins());
        Assert.Equal(after, _GamePrefs.GetLevelNumber());
        Assert.Equal(area, _GamePrefs.GetAreaNumber());
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1, w.Events(ProgressionStatus.Complete));
        // Counting only calls of the kill's length keeps other vibrations out, and expects one for
        // each knight.
        Assert.Equal(knights.Count, w.Vibration.Calls.Count(ms => ms == LevelCompletion.KillVibration));

        // Time stands still behind the popup: nothing more is paid however long it shows.
        w.Host.StepSeconds(6f);
        Assert.Equal((30 * knights.Count) + 300, _GamePrefs.GetCoins());
        Assert.Equal(1, w.Events(ProgressionStatus.Complete));
    }

    [Theory]
    [InlineData(1, 100f)]
    [InlineData(2, 200f)]
    [InlineData(3, 300f)]
    public void A_death_shows_its_popup_after_a_second_and_a_half_and_a_watched_video_brings_the_fight_back(int armour, float full)
    {
        using var w = new GameplayWorld(5, armour: armour, calmKnights: true);
        Assert.Equal(full, w.Player.MaxHealth);
        var knight = w.Knights[0];
        var start = knight.GetComponent<SaveBehaviour>()!.position;
        // The knight is moved about 3.6 units from its saved place, so that standing at the start
        // again later can only come from being put back.
        knight.Transform.LocalPosition = start + new System.Numerics.Vector3(3f, 0f, -2f);

        w.Player.Kill();
        // 1.4 s is just short of the delay, and the 0.2 s below carries it past 1.5 s.
        w.Host.StepSeconds(1.4f);
        Assert.Empty(w.Showing);
        Assert.True(w.Flow.zeroAlpha!.ActiveSelf);
        w.Host.StepSeconds(0.2f);
        Assert.Equal([GamePlayScript.DeathPopup], w.Showing);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1, w.Events(ProgressionStatus.Fail));
        w.CloseAd();

        w.Flow.AdConfirmationPopup();
        // The continue popup opens on top of the death popup, and the order of the list is part of
        // the check.
        Assert.Equal([GamePlayScript.DeathPopup, GamePlayScript.ContinuePopup], w.Showing);
        Assert.Equal(0f, Time.TimeScale);
        w.Flow.ShowRewardedAd();
        // The revival arrives some frames after the request, so the test waits for gameover to
        // clear, for at most 5 s.
        Assert.True(w.Host.StepUntil(() => !w.Gm.gameover, 5f), "the watched video did not bring the player back");
        w.CloseAd();
        w.Host.Step();

        Assert.Empty(w.Showing);
        Assert.False(w.Flow.zeroAlpha.ActiveSelf);
        Assert.False(w.Player.IsDead);
        Assert.Equal(full, w.Player.Health);
        // Compared within 0.05, not exactly, because the host has stepped since the knight was put
        // back.
        Assert.True(System.Numerics.Vector3.Distance(start, knight.Transform.LocalPosition) < 0.05f, $"the knight stands at {knight.Transform.LocalPosition}, not its start {start}");
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains(w.Analytics.RecentEvents, e => e.Kind == AnalyticsEventKind.Ad && e.Action == AdAction.RewardReceived);

        // Play goes on: a second death is a death again, with its popup.
        w.Player.Kill();
        w.Host.StepSeconds(1.6f);
        Assert.Equal([GamePlayScript.DeathPopup], w.Showing);
        // A second Fail event shows that the revival cleared the state of the first death, so that
        // a new one is reported again.
        Assert.Equal(2, w.Events(ProgressionStatus.Fail));
    }

    [Fact]
    public void A_video_that_cannot_come_shows_the_no_video_popup_over_the_death_popup()
    {
        using var w = new GameplayWorld(3, online: false, calmKnights: true);
        w.Player.Kill();
        w.Host.StepSeconds(1.6f);
        w.Flow.AdConfirmationPopup();
        w.Flow.ShowRewardedAd();
        w.Host.Step();

        // The no-video popup takes the place of the continue popup, while the death popup stays
        // underneath for the player to choose again.
        Assert.Equal([GamePlayScript.DeathPopup, GamePlayScript.NoVideoPopup], w.Showing);
        Assert.True(w.Gm.gameover);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains(w.Analytics.RecentEvents, e => e.Kind == AnalyticsEventKind.Ad && e.Action == AdAction.FailedShow);
        w.Flow.BtnOk();
        Assert.Equal([GamePlayScript.DeathPopup], w.Showing);
    }

    [Fact]
    public void A_fall_shows_the_fall_popup_two_seconds_later_and_only_once()
    {
        using var w = new GameplayWorld(3, calmKnights: true);
        var ground = GroundTrigger();
        w.Player.Transform.Position = ground.Transform.Position;
        // The game counts as over at once, but the popup waits: none at 1.9 s, one at 2.1 s.
        w.Host.StepSeconds(1.9f);
        Assert.Empty(w.Showing);
        Assert.True(w.Gm.gameover);
        w.Host.StepSeconds(0.2f);
        Assert.Equal([GamePlayScript.FallPopup], w.Showing);
        Assert.Equal(0f, Time.TimeScale);

        // Out of the trigger and in again, with time running: nothing more happens.
        Time.TimeScale = 1f;
        w.Player.Transform.Position = ground.Transform.Position + new System.Numerics.Vector3(0f, 30f, 0f);
        w.Host.StepSeconds(0.2f);
        w.Player.Transform.Position = ground.Transform.Position;
        // Longer than the two-second delay, so a second popup or Fail event set off by entering
        // again would have come by now.
        w.Host.StepSeconds(2.5f);
        Assert.Equal([GamePlayScript.FallPopup], w.Showing);
        Assert.Equal(1, w.Events(ProgressionStatus.Fail));
    }

    [Fact]
    public void A_knight_that_falls_off_the_arena_counts_as_felled_so_the_level_can_still_be_won()
    {
        using var w = new GameplayWorld(3, calmKnights: true);
        var knights = w.Knights.ToList();
        knights[0].Transform.Position = GroundTrigger().Transform.Position;
        w.Host.StepSeconds(0.5f);
        Assert.True(knights[0].Character!.IsDead);
        // Level 3 has two knights, so one lost to the fall leaves one to beat.
        Assert.Equal(1, w.Gm.Enemy);
        // The same trigger ends the game for the player but must not do so for a knight.
        Assert.False(w.Gm.gameover);

        w.Kill(knights[1]);
        w.Host.StepSeconds(4.2f);
        Assert.Equal([GamePlayScript.WinPopup], w.Showing);
    }

    /// <summary>
    /// Once the last knight is down the win is settled. A death would show its popup after 1.5 s
    /// and a fall after 2 s, both within the 3.5 s stepped after them, so finding only the win
    /// popup shows that they were ignored.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_death_or_a_fall_during_the_win_delay_still_ends_in_the_win(bool fall)
    {
        using var w = new GameplayWorld(3, calmKnights: true);
        foreach (var k in w.Knights.ToList())
        {
            w.Kill(k);
        }

        w.Host.StepSeconds(1f);
        if (fall)
        {
            w.Player.Transform.Position = GroundTrigger().Transform.Position;
        }
        else
        {
            w.Player.Kill();
        }

        w.Host.StepSeconds(3.5f);
        Assert.Equal([GamePlayScript.WinPopup], w.Showing);
        // Two knights at 30 each and the win's 300, paid once in spite of the death or fall.
        Assert.Equal(60 + 300, _GamePrefs.GetCoins());
        Assert.Equal(4, _GamePrefs.GetLevelNumber());
        Assert.Equal(0, w.Events(ProgressionStatus.Fail));
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// Pausing always silences the audio, but resuming lifts that only when sound is on; with sound
    /// off the global pause has to stay.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Pause_and_resume_stop_and_start_time_and_leave_the_audio_pause_as_the_sound_setting_says(bool sound, bool pausedAfter)
    {
        using var w = new GameplayWorld(4, sound: sound, calmKnights: true);
        var audio = w.Host.Runtime.Audio;

        w.Flow.BtnPause();
        Assert.Equal([GamePlayScript.PausePopup], w.Showing);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(audio.GlobalPause);
        Assert.False(w.Flow.controls[0].ActiveSelf);

        w.Flow.BtnResume();
        Assert.Empty(w.Showing);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(pausedAfter, audio.GlobalPause);
        Assert.True(w.Flow.controls[0].ActiveSelf);
    }

    [Fact]
    public void While_the_input_blocker_shows_neither_the_pause_button_nor_escape_pauses_and_the_death_popup_still_comes()
    {
        using var w = new GameplayWorld(4, calmKnights: true);
        // The click goes to the button's place on screen through the input system, so an object
        // covering the button can take it. Calling BtnPause directly would miss that.
        var pauseButton = w.Flow.pause!.GetComponent<Bladeholm.Engine.UI.UiRect>()!;

        // Before the death the button and the key both pause, and the key resumes.
        Click(w, pauseButton.ScreenRect.Center);
        Assert.Equal([GamePlayScript.PausePopup], w.Showing);
        Tap(w, Key.Escape);
        Assert.Empty(w.Showing);
        Assert.Equal(1f, Time.TimeScale);

        w.Player.Kill();
        w.Host.Step();
        // Both inputs fall within the 1.5 s between the death and its popup, when only the blocker
        // stands between the player and a pause.
        Click(w, pauseButton.ScreenRect.Center);
        Tap(w, Key.Escape);
        Assert.Empty(w.Showing);
        Assert.Equal(1f, Time.TimeScale);

        w.Host.StepSeconds(1.6f);
        Assert.Equal([GamePlayScript.DeathPopup], w.Showing);
    }

    [Fact]
    public void The_gamepad_and_the_keyboard_open_work_and_close_the_pause_popup()
    {
        using var w = new GameplayWorld(4, calmKnights: true);
        var ui = w.Host.Runtime.RequireSystem<Bladeholm.Engine.UI.UiSystem>();

        // Opening the popup puts the focus on Resume, and Tab moves it to Replay. East then closes
        // the popup instead of pressing the focused button.
        Pad(w, GamepadButton.Start);
        Assert.Equal([GamePlayScript.PausePopup], w.Showing);
        Assert.Equal("Resume Button", ui.Focused?.Name);
        Tap(w, Key.Tab);
        Assert.Equal("Replay Button", ui.Focused?.Name);
        Pad(w, GamepadButton.East);
        Assert.Empty(w.Showing);
        Assert.Equal(1f, Time.TimeScale);

        // Back in the fight, Space rolls again instead of pressing a button.
        Assert.Null(ui.Focused);
        // Escape opens the popup with Resume focused, so Enter is enough to close it.
        Tap(w, Key.Escape);
        Tap(w, Key.Enter);
        Assert.Empty(w.Showing);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_way_out_to_a_scene_the_build_lacks_says_so_and_lands_somewhere_playable()
    {
        using var w = new GameplayWorld(6, calmKnights: true);
        // Gives the build one scene to land in when the main menu it asks for is not registered.
        w.Host.Scenes.Register(Bladeholm.Game.Content.Dev.MeleeSandbox.SceneName, 910, Bladeholm.Game.Content.Dev.MeleeSandbox.Build);
        w.Flow.BtnPause();
        w.Flow.BtnMenu();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(w.Flow.loadingAd!.ActiveSelf);
        w.Host.StepSeconds(2.2f);
        w.CloseAd();
        w.Host.StepSeconds(2.2f);
        Assert.True(Log.Contains("Scene '0_MainMenu' is not in this build yet"));
        Assert.True(w.Host.StepUntil(() => w.Host.Scenes.ActiveScene.Name == "melee-sandbox", 20f), "the fallback scene never loaded");
        // The missing scene has to be reported in the log, but below error level, since the game
        // recovers from it.
        Assert.DoesNotContain(Log.RecentLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The prompt depends on two things: the count of wins in this run reaching three, and the
    /// stored rating still being 0.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_third_win_of_a_run_offers_the_rate_us_prompt_until_the_player_has_rated(int rate, bool offered)
    {
        using var w = new GameplayWorld(3, unlocked: 3, calmKnights: true);
        _GamePrefs.SetRateUs(rate);
        for (var win = 1; win <= 3; win++)
        {
            foreach (var k in w.Knights.ToList())
            {
                w.Kill(k);
            }

            w.Host.StepSeconds(4.2f);
            var expected = win == 3 && offered ? new[] { GamePlayScript.WinPopup, GamePlayScript.RateUsPopup } : [GamePlayScript.WinPopup];
            Assert.Equal(expected, w.Showing);
            w.CloseAd();
            if (win < 3)
            {
                // The wins come on levels 3, 4 and 5: 3 + 1 after the first and 3 + 2 after the
                // second.
                w.Controller.ChangeLevel(3 + win);
                w.Host.Step(2);
                // The new level brings its own knights, so they are switched off here before they
                // can fight; the steps above let the level change first.
                foreach (var ai in w.Knights)
                {
                    ai.Enabled = false;
                }
            }
        }

        // The count returns to zero at the third win whether or not the prompt was offered.
        Assert.Equal(0, w.Gm.CountForRateUs);
        if (offered)
        {
            w.Flow.BtnRateUs();
            Assert.Equal(1, _GamePrefs.GetRateUs());
            Assert.Equal([GamePlayScript.WinPopup], w.Showing);
        }
    }

    private static SceneObject GroundTrigger() => SceneObject.FindWithTag("Ground")!;

    private static void Click(GameplayWorld w, System.Numerics.Vector2 at)
    {
        // Replaces the host's script with a single click, and steps three frames so that it is
        // handled before the caller asserts.
        w.Host.Script = new InputScript().Click(0.01, at);
        w.Host.Step(3);
    }

    private static void Pad(GameplayWorld w, GamepadButton button)
    {
        w.Host.Script = new InputScript().PadTap(0.01, button);
        w.Host.Step(3);
    }

    private static void Tap(GameplayWorld w, Key key)
    {
        w.Host.Script = new InputScript().KeyTap(0.01, key);
        w.Host.Step(3);
    }
}
