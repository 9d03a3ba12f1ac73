/*
 * Loads the melee sandbox scene in a headless host and checks what a player meets there: three
 * knights with a shared opponent, the HUD, the input device, and the return to the start after a
 * fall. Both tests set a static sandbox option before loading the scene and put it back in a
 * finally block, so the scene has to load inside the try.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Game.Content;
using Bladeholm.Game.Content.Dev;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Control;
using Xunit;
using Bladeholm.Melee.Input;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Content.Dev;

public sealed class MeleeSandboxTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sandbox_starts_a_fight_with_three_knights(bool touch)
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Scenes);
        MeleeSandbox.Options.TouchControls = touch;
        try
        {
            host.LoadScene(MeleeSandbox.SceneName);
            host.StepSeconds(4f);
        }
        finally
        {
            // The options are static, so a value left behind would carry over into a later test
            // that loads the sandbox.
            MeleeSandbox.Options.TouchControls = false;
        }

        var player = host.Runtime.FindObjectOfType<PlayerController>()!.Character!;
        Assert.Equal(3, MeleeAI.All.Count);
        Assert.All(MeleeAI.All, ai => Assert.Same(player, ai.Opponent));
        var hud = host.Runtime.FindObjectOfType<MeleeSandboxHud>()!;
        // Health is expected rounded up: 62.3 would read as 63, so a living player does not read
        // as 0.
        Assert.Equal($"{MathF.Ceiling(player.Health)} / {player.MaxHealth}", hud.HealthText!.Value);
        Assert.Equal("3 knights left", hud.EnemiesText!.Value);
        Assert.Equal(touch ? InputDevice.TouchScreen : InputDevice.KeyboardGamepad, MeleeInput.For(host.Runtime).Device);
        Assert.Equal(touch, hud.Joystick is { IsActiveAndEnabled: true });
        Assert.Equal(!touch, host.Input.CursorLocked);
    }

    [Fact]
    public void A_fall_off_the_deck_puts_the_player_back_at_the_start()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Scenes);
        MeleeSandbox.Options.Enemies = 0;
        try
        {
            host.LoadScene(MeleeSandbox.SceneName);
            host.Step();
        }
        finally
        {
            MeleeSandbox.Options.Enemies = 3;
        }

        var player = host.Runtime.FindObjectOfType<PlayerController>()!.Character!;
        var start = player.Position;
        host.Input.SetKey(Key.A, true);
        Assert.True(host.StepUntil(() => player.Position.Y < -2f, 10f), "never went over the edge");
        // Released before the wait, or the player would walk off again after coming back.
        host.Input.SetKey(Key.A, false);

        Assert.True(host.StepUntil(() => Vector3.Distance(player.Position, start) < 0.5f, 10f));
        // With no enemies in the scene, the exact loss of 25 can be put down to the fall.
        Assert.Equal(player.MaxHealth - 25f, player.Health);
        host.StepSeconds(1f);
        Assert.True(player.Position.Y > -0.2f, "fell through the deck after coming back");
    }
}
