using System.Numerics;
using Bladeholm.PromoServer;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>The game in its window against the reference cross-promotion server.</summary>
public sealed class CrossPromotionTests
{
    /// <summary>
    /// The settings name the server; on the main menu the keyboard reaches the more-games button and opens
    /// the panel; the four active games of the sample list show their icons (the inactive fifth is not asked for).
    /// </summary>
    [Fact]
    public async Task The_more_games_panel_opened_by_keyboard_shows_the_servers_icons()
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var folder = Path.Combine(dir, "promo");
        IconArt.WriteSample(folder);
        await using var server = await PromoServerHost.StartAsync(new PromoServerOptions { Folder = folder, Port = 0, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning }, TestContext.Current.CancellationToken);
        var settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, $"{{ \"crossPromotionServerUrl\": \"{server.ListUrl}\" }}");
        var shot = Path.Combine(dir, "more-games.png");
        // Accept the privacy policy, step right from Play to the corner's button, open the panel.
        var script = GameProcess.WriteScript(dir, """
            1.0 key tap Enter
            1.6 key tap Right
            2.2 key tap Enter
            """);

        var run = await Task.Run(() => GameProcess.Run(
            ["--scene", "0_MainMenu", "--settings", settings, "--frames", "360", "--input-script", script, "--screenshot", shot, "--mute"], dataDir: dir), TestContext.Current.CancellationToken);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Empty(run.ErrorLines);
        Assert.Contains("Cross-promotion: 4 game(s) to show", run.GameLog, StringComparison.Ordinal);
        Assert.Equal(1, server.Hits(PromoServerHost.ListPath));
        Assert.Equal(0, server.Hits("/icons/retired.png"));

        // The slots sit in a row across the middle; a point near each icon's top shows its gradient.
        var image = Screenshot.Load(shot);
        var scale = image.Height / 1080f;
        Vector3 Icon(int i) => image.At(new Vector2((image.Width / 2f) + ((-375f + (250f * i)) * scale), (image.Height / 2f) - (70f * scale)));
        var (ember, tides, grove, frost) = (Icon(0), Icon(1), Icon(2), Icon(3));
        Assert.True(ember.X > ember.Y + 40f && ember.Y > ember.Z, $"ember {ember}");
        Assert.True(tides.Z > tides.X + 60f, $"tides {tides}");
        Assert.True(grove.Y > grove.X + 30f && grove.Y > grove.Z + 30f, $"grove {grove}");
        Assert.True(frost.Z > 180f && frost.X > 150f, $"frost {frost}");
    }
}
