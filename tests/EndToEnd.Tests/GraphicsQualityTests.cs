/*
 * Follows the graphics settings from JSON text to the pixels on the screen. The first two tests
 * stay in the test process: they load settings files, and change one through the host settings,
 * then compare the resulting RenderQuality. The other three run the game on the sandbox scene. One
 * reads the chosen preset and picture size from the debug log, and two measure screenshots, for
 * sharpness and for shadows. Their pixel regions are fixed, so they rely on the 1280x720 window
 * and on the sandbox's layout.
 */
using Bladeholm.Desktop;
using Bladeholm.Desktop.Hosting;
using Bladeholm.Desktop.Render3D;
using Xunit;

namespace Bladeholm.EndToEnd.Tests;

/// <summary>The graphics presets: from the settings file to the renderer, kept across runs, and what they look like.</summary>
public sealed class GraphicsQualityTests
{
    /// <summary>
    /// A preset is picked first and single items then replace its values. In the third row, quality
    /// 2 gives High, 0.5 replaces its render scale and 2 taps turn its filter to Soft, while all
    /// other values stay High's. In the last row no preset is named, so Medium is the base: a scale
    /// of 9 comes down to 1, a shadow map of 3 goes up to 256 and a density of -1 becomes 0.
    /// </summary>
    public static TheoryData<string, RenderQuality> SettingsCases => new()
    {
        // settings file, what the renderer is given
        { "{}", RenderQuality.Medium },
        { """{ "quality": 0 }""", RenderQuality.Low },
        { """{ "quality": 2, "graphics": { "renderScale": 0.5, "shadowFilterTaps": 2 } }""", RenderQuality.High with { RenderScale = 0.5f, Filter = ShadowFilter.Soft } },
        // Out of range: an unknown preset is the default one, items are brought into range.
        { """{ "quality": 7 }""", RenderQuality.Medium },
        { """{ "graphics": { "renderScale": 9, "shadowMapSize": 3, "shadowFilterTaps": 0, "effectDensity": -1 } }""", RenderQuality.Medium with { RenderScale = 1f, ShadowMapSize = 256, Filter = ShadowFilter.Hard, EffectDensity = 0f } },
    };

    [Theory]
    [MemberData(nameof(SettingsCases))]
    public void The_settings_file_gives_the_renderer_its_preset_with_the_items_set_apart(string json, RenderQuality expected)
    {
        var dir = GameProcess.NewDataDir();
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, json);

        var settings = DesktopSettings.Load(path);

        Assert.Equal(expected, settings.GraphicsQuality());
    }

    [Fact]
    public void A_preset_chosen_in_the_menus_is_written_and_read_back_with_the_items_set_apart()
    {
        var dir = GameProcess.NewDataDir();
        var path = Path.Combine(dir, "settings.json");
        // The 0.7 scale is the item to watch: changing the preset must neither drop it nor replace
        // it with High's own value.
        File.WriteAllText(path, """{ "quality": 1, "graphics": { "renderScale": 0.7 } }""");
        var host = new DesktopHostSettings(DesktopSettings.Load(path), path, dir);

        host.ApplyDisplay(host.Display with { Quality = 2 });

        // Loading from disk again shows that ApplyDisplay wrote the file, which the host's state
        // in memory could not prove.
        var again = DesktopSettings.Load(path);
        Assert.Equal(2, again.Quality);
        Assert.Equal(RenderQuality.High with { RenderScale = 0.7f }, again.GraphicsQuality());
    }

    [Fact]
    public void The_running_game_draws_with_the_preset_of_its_settings_and_of_the_command_line()
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, """{ "quality": 0 }""");

        var fromFile = GameProcess.Run(["--settings", settings, "--scene", "sandbox", "--frames", "10", "--mute", "--log-level", "debug"], dataDir: dir);
        // The same file still asks for quality 0, so a High result shows that the command line
        // wins over the settings. This run gets a data folder of its own, which keeps the two logs
        // apart.
        var fromLine = GameProcess.Run(["--settings", settings, "--quality", "high", "--scene", "sandbox", "--frames", "10", "--mute", "--log-level", "debug"]);

        Assert.True(fromFile.ExitCode == 0, fromFile.Describe());
        Assert.Contains($"Graphics: Low, {RenderQuality.Low.Describe()}", fromFile.GameLog, StringComparison.Ordinal);
        // Low draws at half scale in the 1280x720 window, which gives 640x360; High below draws at
        // the full size.
        Assert.Contains("scene picture 640x360", fromFile.GameLog, StringComparison.Ordinal);
        Assert.True(fromLine.ExitCode == 0, fromLine.Describe());
        Assert.Contains($"Graphics: High, {RenderQuality.High.Describe()}", fromLine.GameLog, StringComparison.Ordinal);
        Assert.Contains("scene picture 1280x720", fromLine.GameLog, StringComparison.Ordinal);
    }

    [Fact]
    public void A_render_scale_softens_the_scene_but_not_the_interface()
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var half = Path.Combine(dir, "half.json");
        // Both runs use the High preset, so the render scale is the only graphics setting meant to
        // differ and any loss of sharpness can be put down to it.
        File.WriteAllText(half, """{ "quality": 2, "graphics": { "renderScale": 0.5 } }""");
        var fullShot = Path.Combine(dir, "full.png");
        var halfShot = Path.Combine(dir, "half.png");

        var full = GameProcess.Run(["--quality", "high", "--scene", "sandbox", "--frames", "30", "--screenshot", fullShot, "--mute", "--log-level", "debug"], dataDir: dir);
        var scaled = GameProcess.Run(["--settings", half, "--scene", "sandbox", "--frames", "30", "--screenshot", halfShot, "--mute", "--log-level", "debug"]);

        Assert.True(full.ExitCode == 0, full.Describe());
        Assert.True(scaled.ExitCode == 0, scaled.Describe());
        Assert.Contains("scene picture 640x360", scaled.GameLog, StringComparison.Ordinal);
        var a = Screenshot.Load(fullShot);
        var b = Screenshot.Load(halfShot);
        // The screenshot has the window's size even though the scene was drawn at 640x360, so the
        // same pixel regions can be compared in both pictures.
        Assert.Equal((1280, 720), (b.Width, b.Height));

        // The title over the sky is UI: as sharp either way. The arena below it is the 3D picture, stretched.
        var titleFull = a.Sharpness(30, 18, 500, 50);
        var titleHalf = b.Sharpness(30, 18, 500, 50);
        Assert.True(titleHalf > titleFull * 0.9f, $"title sharpness {titleHalf:0.0} at half scale against {titleFull:0.0} at full");
        var arenaFull = a.Sharpness(380, 120, 1000, 480);
        // The arena has to lose more than a tenth of its sharpness, while the title above may lose
        // at most about that much. The first bound shows that the scale took effect, the second
        // that it stopped at the scene.
        var arenaHalf = b.Sharpness(380, 120, 1000, 480);
        Assert.True(arenaHalf < arenaFull * 0.9f, $"arena sharpness {arenaHalf:0.00} at half scale against {arenaFull:0.00} at full");
    }

    /// <summary>
    /// On the sandbox's sand, shadowed pixels in the soft edge band against fully shadowed ones. The reference is
    /// what the High preset drew when the presets came in (0.53 to 0.54 over several runs); hard edges give about 0.2.
    /// </summary>
    private const float ReferencePenumbra = 0.535f;

    /// <summary>
    /// Sorts the sand pixels of one High frame by brightness into shadowed, soft edge and lit, then
    /// judges the shadows by the three counts. Too few shadowed pixels means no shadows, too few
    /// lit ones means the sand shadows itself, and the ratio of edge to shadowed pixels tells how
    /// soft the edges are.
    /// </summary>
    [Fact]
    public void At_high_the_figures_cast_soft_shadows_on_the_sand_without_acne()
    {
        GameProcess.RequireScreen();
        var dir = GameProcess.NewDataDir();
        var shot = Path.Combine(dir, "high.png");

        var run = GameProcess.Run(["--quality", "high", "--scene", "sandbox", "--frames", "30", "--screenshot", shot, "--mute"], dataDir: dir);

        Assert.True(run.ExitCode == 0, run.Describe());
        var image = Screenshot.Load(shot);
        int shadowed = 0, edge = 0, lit = 0;
        for (var y = 240; y < 480; y++)
        {
            for (var x = 380; x < 1000; x++)
            {
                // The hue test uses ratios, so brightness drops out: (200, 180, 140) and its half
                // (100, 90, 70) both give 0.9 for green to red and 0.7 for blue to red, and both
                // pass. Pixels with almost no red are dropped first, which also avoids dividing by
                // zero.
                var c = image.Pixel(x, y);
                // Sand in any light keeps its hue; the figures, pillars and UI do not.
                if (c.X < 1f || !(c.X > c.Y && c.Y > c.Z && c.Z / c.X is > 0.55f and < 0.8f && c.Y / c.X is > 0.8f and < 0.95f))
                {
                    continue;
                }

                // Weighted brightness on the 0 to 255 scale. The two example colours come to about
                // 182, which is lit, and 91, which is shadowed. The bands leave small gaps, such
                // as 92 to 95, and pixels falling there are not counted.
                var l = (0.3f * c.X) + (0.59f * c.Y) + (0.11f * c.Z);
                if (l is > 70f and < 92f)
                {
                    shadowed++;
                }
                else if (l is >= 95f and <= 175f)
                {
                    edge++;
                }
                else if (l > 178f)
                {
                    lit++;
                }
            }
        }

        // This check also has to come before the division below, as it rules out a count of zero.
        Assert.True(shadowed > 1500, $"only {shadowed} shadowed sand pixels: the figures cast no shadows");
        // The region holds 620 x 240 = 148,800 pixels, so more than half of it must be lit sand.
        Assert.True(lit > 80_000, $"only {lit} lit sand pixels: the sand shadows itself (acne)");
        var penumbra = edge / (float)shadowed;
        // Shares from about 0.415 to 0.655 pass, which leaves room for variation between runs and
        // still rejects the 0.2 of hard edges.
        Assert.True(Math.Abs(penumbra - ReferencePenumbra) < 0.12f, $"soft edge share {penumbra:0.00}, reference {ReferencePenumbra:0.00}");
    }
}
