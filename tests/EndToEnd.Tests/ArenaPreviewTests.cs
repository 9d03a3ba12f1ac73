using System.Numerics;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>Each area's arena in the real window: it comes up without errors, and the three skies tell them apart.</summary>
public sealed class ArenaPreviewTests
{
    [Fact]
    public void The_three_arenas_come_up_and_look_unlike_each_other()
    {
        GameProcess.RequireScreen();
        var skies = new List<(int Level, Vector3 Sky)>();
        foreach (var level in new[] { 2, 3, 8 })
        {
            var dir = GameProcess.NewDataDir();
            var shot = Path.Combine(dir, "arena.png");
            var run = GameProcess.Run(["--scene", $"arena-preview-{level}", "--frames", "60", "--screenshot", shot, "--mute"], dataDir: dir);

            Assert.True(run.ExitCode == 0, run.Describe());
            Assert.Empty(run.ErrorLines);
            Assert.Contains($"Arena preview: level {level}", run.GameLog, StringComparison.Ordinal);
            var image = Screenshot.Load(shot);
            Assert.True(image.DistinctColours() > 60, $"level {level}'s frame looks blank: {image.DistinctColours()} colours");
            // Above the far wall, between the health bar and the counter, there is only sky.
            var sky = image.At(new Vector2(image.Width * 0.5f, image.Height * 0.1f));
            skies.Add((level, sky));

            // The sky dome is nearer the eye than the far wall, yet drawn behind it: the deck shows, not the sky.
            var deck = image.At(new Vector2(image.Width * 0.5f, image.Height * 0.9f));
            Assert.True(Vector3.Distance(sky, deck) > 40f, $"level {level}: the deck at the bottom looks like the sky: {deck} against {sky}");
        }

        for (var i = 0; i < skies.Count; i++)
        {
            for (var j = i + 1; j < skies.Count; j++)
            {
                Assert.True(Vector3.Distance(skies[i].Sky, skies[j].Sky) > 60f, $"the skies of levels {skies[i].Level} and {skies[j].Level} look alike: {skies[i].Sky} and {skies[j].Sky}");
            }
        }
    }
}
