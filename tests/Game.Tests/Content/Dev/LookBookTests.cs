using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Content;
using Bladeholm.Game.Content.Dev;
using Bladeholm.Melee;
using Bladeholm.Game.Content.Arenas;
using Xunit;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Tests.Content.Dev;

public sealed class LookBookTests
{
    [Fact]
    public void The_pages_show_the_whole_set_and_turn_with_the_number_keys_and_arrows()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Scenes);
        host.LoadScene(LookBook.NameFor(1));
        host.Step(3);

        // Three armours in front and four foes behind, none of them fighting or falling.
        Assert.Equal(7, MeleeCharacter.All.Count);
        Assert.Equal(3, MeleeCharacter.All.Count(c => c.Team == MeleeTeam.Player));

        Tap(host, Key.Right);
        host.Step();
        Assert.Equal(LookBook.NameFor(2), host.Scenes.ActiveScene.Name);
        Assert.Equal(LoadoutStats.SwordCount, host.Runtime.FindObjectsOfType<MeleeWeapon>().Count);
        Assert.Equal(LoadoutStats.ShieldCount, host.Runtime.FindObjectsOfType<MeleeShield>().Count);

        Tap(host, Key.D3);
        host.Step();
        Assert.Equal(LookBook.NameFor(3), host.Scenes.ActiveScene.Name);
        // One camera per arena: each draws the sky nearest it itself.
        Assert.Equal(3, Camera.AllCameras.Count);

        Tap(host, Key.Right); // past the last page: back to the first
        host.Step();
        Assert.Equal(LookBook.NameFor(1), host.Scenes.ActiveScene.Name);
    }

    private static void Tap(HeadlessHost host, Key key) => ArenaPreviewTests.Tap(host, key);
}
