/*
 * Lets a level run until the player is beaten, then works the camera stick and records how low the
 * lens gets.
 */
using Bladeholm.Engine;
using Bladeholm.Game.Content.Levels;
using Xunit;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Content;

public sealed class DeathCameraTests
{
    /// <summary>Beaten where it stood, the player looks round its own body: the lens never dips under the arena's floor.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(13)]
    public void A_beaten_players_camera_stays_above_the_arena_floor(int level)
    {
        using var host = new HeadlessHost();
        var stage = LevelFightTests.Start(host, level);
        Assert.True(host.StepUntil(() => stage.Player.IsDead, 180f), "the player was never beaten");
        // Read once at the moment of death, so later movement of the body cannot shift the
        // reference height.
        var floor = stage.Player.Position.Y;
        var cam = stage.Camera.Transform;
        var lowest = float.MaxValue;
        for (var frame = 0; frame < 60 * 8; frame++)
        {
            // Swings one way for 240 frames and then faster the other way, with the vertical stick
            // held at full throughout, to try many angles round the body.
            host.Input.SetGamepadAxis(GamepadAxis.RightX, frame < 240 ? 0.3f : -0.5f);
            host.Input.SetGamepadAxis(GamepadAxis.RightY, 1f);
            host.Step();
            lowest = MathF.Min(lowest, cam.Position.Y - floor);
        }

        Assert.True(lowest > 0.2f, $"level {level}: the lens went {lowest:F2} m from the floor the player fell on");
    }
}
