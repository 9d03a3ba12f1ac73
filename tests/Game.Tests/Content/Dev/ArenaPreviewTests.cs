/*
 * Drives the arena preview through its keys in a HeadlessHost: level stepping, the overview
 * camera, the autopilot and the return after a fall. Scenes must be registered before one is
 * loaded by name, and components are looked up afresh after a scene change because the old ones
 * belong to the previous level.
 */
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Game.Content;
using Bladeholm.Game.Content.Dev;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Camera;
using Xunit;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Tests.Content.Dev;

public sealed class ArenaPreviewTests
{
    [Fact]
    public void The_preview_steps_through_levels_looks_from_above_and_lets_the_autopilot_fight()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Scenes);
        host.LoadScene(ArenaPreview.NameFor(3));
        host.Step();
        Assert.Equal(2, MeleeAI.All.Count);

        Tap(host, Key.Period);
        host.Step();
        Assert.Equal(ArenaPreview.NameFor(4), host.Scenes.ActiveScene.Name);
        Assert.Equal(4, host.Runtime.FindObjectOfType<ArenaPreview>()!.Level);

        // Two taps from level 4 lead to level 2; the step after them lets the last scene change
        // finish.
        Tap(host, Key.Comma);
        Tap(host, Key.Comma);
        host.Step();
        Assert.Equal(ArenaPreview.NameFor(2), host.Scenes.ActiveScene.Name);

        var camera = host.Runtime.FindObjectOfType<ThirdPersonCamera>()!;
        Tap(host, Key.F5);
        host.Step();
        // The follow camera has to be off in the overview, or it would pull the view back to the
        // player.
        Assert.False(camera.Enabled);
        Assert.True(camera.Transform.Position.Y > 10f, $"overview camera at {camera.Transform.Position}");
        Tap(host, Key.F5);
        Assert.True(camera.Enabled);

        Tap(host, Key.F4);
        Assert.True(host.StepUntil(() => camera.LockTarget != null, 2f), "the autopilot never locked on");
    }

    [Fact]
    public void A_fall_puts_the_player_back_on_the_level_start()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Scenes);
        host.LoadScene(ArenaPreview.NameFor(2));
        host.Step();
        var player = host.Runtime.FindObjectOfType<Melee.Control.PlayerController>()!.Character!;
        var start = player.Position;

        // Puts the player off the side and below the deck, as if already falling.
        player.Transform.Position = new Vector3(40f, -8f, 0f);
        host.Step(2);

        Assert.True(Vector3.Distance(player.Position, start) < 0.5f, $"player at {player.Position}, start {start}");
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so a repeated tap counts as a new
    /// press. The caller's BeforeFrame hook still runs, ahead of the key so that the key wins, and
    /// is put back before the release. LookBookTests uses this too.
    /// </summary>
    internal static void Tap(HeadlessHost host, Key key)
    {
        var before = host.BeforeFrame;
        host.BeforeFrame = input =>
        {
            before?.Invoke(input);
            input.SetKey(key, true);
        };
        host.Step();
        host.BeforeFrame = before;
        host.Input.SetKey(key, false);
        host.Step();
    }
}
