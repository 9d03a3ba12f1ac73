using Bladeholm.Engine;
using Bladeholm.Game.Tests.Gameplay;
using Xunit;

namespace Bladeholm.Game.Tests.Reliability;

/// <summary>
/// The way out of a fight once the player has asked to leave it: the load waits a few seconds of game
/// time, and nothing that happens in the fight meanwhile (a win, a death, the pause button) may stop it.
/// </summary>
public sealed class LeavingTests
{
    public static TheoryData<string, string> Cases => new()
    {
        // how the player leaves, what happens during the wait
        { "menu", "the last knight falls" },
        { "menu", "the player dies" },
        { "menu", "the pause button is pressed" },
        { "replay", "the last knight falls" },
        { "replay", "the player dies" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_load_asked_for_from_the_pause_popup_always_happens(string leave, string meanwhile)
    {
        // Offline, so no interstitial covers the wait (a covered game is paused by the ad until closed).
        using var w = new GameplayWorld(3, calmKnights: true, online: false);
        w.Flow.BtnPause();
        Assert.Equal(0f, Time.TimeScale);
        if (leave == "menu")
        {
            w.Flow.BtnMenu();
        }
        else
        {
            w.Flow.BtnReplay();
        }

        w.Host.StepSeconds(0.2f);
        switch (meanwhile)
        {
            case "the last knight falls":
                foreach (var k in w.Knights.ToList())
                {
                    w.Kill(k);
                    w.Host.Step();
                }

                break;
            case "the player dies":
                w.Player.Kill();
                break;
            default:
                w.Flow.BtnPause();
                break;
        }

        var fight = w.Host.Scenes.ActiveScene;
        var left = w.Host.StepUntil(() => !ReferenceEquals(w.Host.Scenes.ActiveScene, fight), 10f);
        Assert.True(left, $"still in the fight: time scale {Time.TimeScale}, popups [{string.Join(",", w.Showing)}]");
    }
}
