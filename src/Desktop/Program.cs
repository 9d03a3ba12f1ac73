/*
 * Parses the command line and turns the outcome into the exit code. The order of the checks is the
 * priority: a parse error wins over help, help over the two write jobs, and the app runs only when
 * none applies. If both output directories are given, only the sounds are written.
 */
using Bladeholm.Desktop.Hosting;

namespace Bladeholm.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 a clean quit, 1 the game could not run (no display, a crash), 2 a bad command line.</summary>
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Error != null)
        {
            Console.Error.WriteLine($"bladeholm: {parsed.Error}");
            Console.Error.WriteLine("bladeholm: try --help for the list of options");
            return 2;
        }

        if (parsed.ShowHelp)
        {
            Console.Out.Write(CommandLine.HelpText);
            return 0;
        }

        if (parsed.Options.WriteSoundsDir is { } soundsDir)
        {
            return Bladeholm.Desktop.Audio.SoundCheck.Write(soundsDir, Console.Out);
        }

        if (parsed.Options.WriteArenaCardsDir is { } cardsDir)
        {
            return ArenaCardWriter.Write(cardsDir, parsed.Options, args, Console.Out);
        }

        return DesktopApp.Run(parsed.Options, args);
    }
}
