using System.Globalization;
using Bladeholm.Game.Content.Dev;
using Bladeholm.Game.Content.Menus;
using Raylib_cs;

namespace Bladeholm.Desktop.Hosting;

/// <summary>
/// "--write-arena-cards DIR": renders the three arenas with the game's own renderer at the High preset from
/// the card camera, twice the card's size, and shrinks each picture to the card's size (smooth edges),
/// leaving "area-1.png" to "area-3.png" in DIR to be committed beside the stage selection.
/// </summary>
public static class ArenaCardWriter
{
    /// <summary>Renders at this many times the stored picture's size and shrinks (antialiasing).</summary>
    private const int Oversample = 2;

    /// <summary>Returns 0 with one line per picture on <paramref name="output"/>, else 1 (or the game's exit code) with a message.</summary>
    public static int Write(string dir, DesktopOptions options, IReadOnlyList<string> args, TextWriter output)
    {
        if (OutputFiles.WhyNotWritable(Path.Combine(dir, ArenaCards.FileName(1))) is { } why)
        {
            Console.Error.WriteLine($"bladeholm: --write-arena-cards '{dir}' cannot be written: {why}");
            return 1;
        }

        // A data folder of its own: the player's store and settings (window mode, render scale) stay out of it.
        var scratch = Path.Combine(Path.GetTempPath(), $"bladeholm-cards-{Environment.ProcessId}");
        var (w, h) = (ArenaCardArt.PictureWidth, ArenaCardArt.PictureHeight);
        options.DataDir ??= scratch;
        options.Scene = ArenaCards.SceneName;
        options.Width = w * Oversample;
        options.Height = h * Oversample;
        options.Fullscreen = false;
        options.Quality = 2;
        options.Mute = true;
        options.Offline = true;
        // The scene quits once the three pictures are taken; this only stops a run that went wrong.
        options.Frames = 1200;
        ArenaCards.Folder = Path.GetFullPath(dir);
        int code;
        try
        {
            code = DesktopApp.Run(options, args);
        }
        finally
        {
            ArenaCards.Folder = null;
            TryDelete(scratch);
        }

        if (code != 0)
        {
            return code;
        }

        for (var area = 1; area <= 3; area++)
        {
            var path = Path.Combine(dir, ArenaCards.FileName(area));
            if (!Shrink(path, w, h, out var problem))
            {
                Console.Error.WriteLine($"bladeholm: {path}: {problem}");
                return 1;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}: {w}x{h}, {new FileInfo(path).Length / 1024} KiB"));
        }

        return 0;
    }

    private static bool Shrink(string path, int w, int h, out string problem)
    {
        if (!File.Exists(path))
        {
            problem = "the picture was not written";
            return false;
        }

        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            problem = "the picture could not be read back";
            return false;
        }

        try
        {
            if (image.Width != w * Oversample || image.Height != h * Oversample)
            {
                // The window manager may have refused the size; a wrong shape would stretch on the card.
                problem = $"the window was {image.Width}x{image.Height}, not {w * Oversample}x{h * Oversample}";
                return false;
            }

            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            Raylib.ImageResize(ref image, w, h);
            problem = Raylib.ExportImage(image, path) ? "" : "the shrunk picture could not be saved";
            return problem.Length == 0;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A scratch folder left in the temp folder does no harm.
        }
    }
}
