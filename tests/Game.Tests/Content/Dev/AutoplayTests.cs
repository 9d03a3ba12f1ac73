using Bladeholm.Game.Content.Dev;
using Bladeholm.Game.Content.Gameplay;
using Bladeholm.Game.Gameplay;
using Bladeholm.Game.State;
using Bladeholm.Game.Tests.Frontend;
using Xunit;

namespace Bladeholm.Game.Tests.Content.Dev;

public sealed class AutoplayTests
{
    [Fact]
    public void From_a_fresh_store_it_accepts_the_policy_and_walks_the_menus_into_the_first_fight()
    {
        using var game = new MenuHarness(step: 1f / 60f);
        // As the other headless fights have it: the cursor free, so the look lesson needs the stick.
        GameplayScene.OptionsFor(game.Host.Runtime).CaptureMouse = false;
        var player = new Autoplay(game.Host.Runtime);
        game.Host.LoadScene("0_MainMenu");
        game.Host.BeforeFrame = player.Act;

        Assert.True(game.Host.StepUntil(() => game.ActiveScene == GameplayScene.SceneName, 120f),
            $"stuck in {game.ActiveScene} after pressing [{string.Join(", ", player.Pressed)}]");
        // The only open level is the chosen one already, so pressing it starts it.
        // With no coins the equipment screen is only looked through.
        string[] browsing = ["Swords", "Shields", "Armours"];
        Assert.Equal(["Accept", "Play", "Start", "Start", "Level 1"],
            player.Pressed.Where(p => !browsing.Contains(p) && !p.StartsWith("Next ", StringComparison.Ordinal) && !p.StartsWith("Previous ", StringComparison.Ordinal)));
        Assert.Empty(player.Bought);
        Assert.Equal(1, _GamePrefs.GetCurrentLevelNumber());

        // The training yard's five lessons, read off the hint card, open level 2.
        Assert.True(game.Host.StepUntil(() => _GamePrefs.GetLevelNumber() >= 2, 120f),
            $"the lessons never finished; pressing [{string.Join(", ", player.Pressed)}], seeing [{player.Seen}]");
    }

    [Fact]
    public void It_wins_a_level_spends_the_coins_and_goes_on_to_the_level_it_opened()
    {
        using var game = new MenuHarness(step: 1f / 60f);
        _GamePrefs.SetPolicy(1);
        _GamePrefs.SetLevelNumber(2);
        var player = new Autoplay(game.Host.Runtime);
        game.Host.LoadScene("0_MainMenu");
        game.Host.BeforeFrame = player.Act;

        Assert.True(game.Host.StepUntil(() => _GamePrefs.GetCurrentLevelNumber() == 3 && game.ActiveScene == GameplayScene.SceneName, 600f),
            $"in {game.ActiveScene} on level {_GamePrefs.GetCurrentLevelNumber()} after pressing [{string.Join(", ", player.Pressed)}], seeing [{player.Seen}], health {Game_Controller.Static?.player?.GetComponent<Bladeholm.Melee.Characters.MeleeCharacter>()?.Health}, knights {string.Join("/", Bladeholm.Melee.AI.MeleeAI.FindAll(game.Host.Runtime).Select(k => k.Character?.Health))}");
        Assert.Contains("Next", player.Pressed);
        Assert.Equal(3, _GamePrefs.GetLevelNumber());
        // The win's coins went on the way back through the equipment screen: the Iron Longsword (200).
        Assert.Contains("Sword 2", player.Bought);
        Assert.Equal(2, GameManager.Instance.Sword);
    }

    [Fact]
    public void In_attract_mode_a_key_hands_the_game_back_and_nothing_stays_held()
    {
        using var game = new MenuHarness(step: 1f / 60f);
        _GamePrefs.SetPolicy(1);
        _GamePrefs.SetLevelNumber(2);
        _GamePrefs.SetCurrentLevelNumber(2);
        var attract = new AttractMode(game.Host.Runtime);
        var person = false;
        game.Host.LoadScene(GameplayScene.SceneName);
        game.Host.BeforeFrame = input =>
        {
            input.SetKey(Bladeholm.Engine.Input.Key.F, person);
            attract.Act(input);
        };
        Assert.True(game.Host.StepUntil(() => game.Host.Input.GetKey(Bladeholm.Engine.Input.Key.W), 20f), "the autoplay never walked");

        person = true;
        game.Host.Step(2);
        game.Host.Step(60);

        Assert.False(attract.Playing);
        Assert.False(game.Host.Input.GetKey(Bladeholm.Engine.Input.Key.W));
        Assert.False(game.Host.Input.GetKey(Bladeholm.Engine.Input.Key.LeftShift));
        Assert.Equal(GameplayScene.SceneName, game.ActiveScene);
    }

    [Fact]
    public void On_the_equipment_screen_it_buys_the_best_it_can_afford_and_keeps_a_better_one_it_owns()
    {
        using var game = new MenuHarness(step: 1f / 60f);
        _GamePrefs.SetPolicy(1);
        _GamePrefs.SetCoins(900);
        Bladeholm.Engine.Storage.Prefs.SetInt("Shield3", 1);
        var player = new Autoplay(game.Host.Runtime);
        game.Host.LoadScene("1_SwordSelection");
        game.Host.BeforeFrame = player.Act;

        Assert.True(game.Host.StepUntil(() => game.ActiveScene == "2_StageSelection", 120f),
            $"stuck in {game.ActiveScene} after pressing [{string.Join(", ", player.Pressed)}], seeing [{player.Seen}]");
        // Kingsbane (1000) is out of reach, the Runed Greatsword (800) is not; the shields above the owned
        // Steel Kite cost more than the 100 left, and so does every armour.
        Assert.Equal(["Sword 6"], player.Bought);
        Assert.Equal(100, _GamePrefs.GetCoins());
        var gm = GameManager.Instance;
        Assert.Equal((6, 3, 1), (gm.Sword, gm.Shield, gm.Armour));
    }
}
