/*
 * Turns the program's arguments into a DesktopOptions object, or into a message saying what was
 * wrong with them. Parse looks up each argument in the Switches table, which decides whether a
 * value is needed, and then a switch statement checks the value and stores it. The same table
 * supplies the option list in HelpText, so a new option needs both a table row and a case in
 * Parse. Checking stops at the first error, and the options in a failed result may be half filled,
 * so Error has to be looked at before Options.
 */
using System.Globalization;
using System.Text;
using Bladeholm.Engine;
using Bladeholm.Game.Content;

namespace Bladeholm.Desktop;

/// <summary>What the command line asked for. Null means "not given": the settings file decides.</summary>
public sealed class DesktopOptions
{
    public string? DataDir { get; set; }

    public string? SettingsFile { get; set; }

    /// <summary>
    /// Parse stores the name as typed and does not compare it with the scene list.
    /// </summary>
    public string? Scene { get; set; }

    /// <summary>
    /// Above 0 when Parse sets it; whether such a level exists is not checked here.
    /// </summary>
    public int? Level { get; set; }

    /// <summary>Graphics preset for this run: 0 low, 1 medium, 2 high.</summary>
    public int? Quality { get; set; }

    /// <summary>
    /// True after --fullscreen, false after --windowed, null when neither was given.
    /// </summary>
    public bool? Fullscreen { get; set; }

    /// <summary>
    /// Parse sets width and height together from one --size, each within 64..16384, so one is not
    /// given without the other.
    /// </summary>
    public int? Width { get; set; }

    public int? Height { get; set; }

    /// <summary>
    /// Not nullable: false also stands for "not given", and there is no switch to turn it off
    /// explicitly.
    /// </summary>
    public bool Offline { get; set; }

    public bool Mute { get; set; }

    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; set; }

    /// <summary>Saves the last frame drawn as PNG here.</summary>
    public string? Screenshot { get; set; }

    public string? InputScriptFile { get; set; }

    /// <summary>Let the autoplay player play until a key is pressed (an attract mode).</summary>
    public bool Autoplay { get; set; }

    public LogLevel? LogLevel { get; set; }

    /// <summary>Writes every frame's length in milliseconds here when the game stops (benchmarks).</summary>
    public string? FrameTimesFile { get; set; }

    /// <summary>A development stress run ("scenes" or "window"); the game quits when it is done.</summary>
    public string? Stress { get; set; }

    /// <summary>Writes every sound clip as a WAV file into this folder and quits without a window.</summary>
    public string? WriteSoundsDir { get; set; }

    /// <summary>Renders the stage selection's arena pictures into this folder and quits.</summary>
    public string? WriteArenaCardsDir { get; set; }
}

/// <summary>Outcome of reading the arguments: options, a request for help, or what was wrong.</summary>
public sealed record CommandLineResult(DesktopOptions Options, bool ShowHelp, string? Error);

public static class CommandLine
{
    /// <summary>
    /// A null Arg marks a plain flag; otherwise Arg is the placeholder shown in the help and in the
    /// "needs a value" message. The --help row has to stay first because Parse maps -h to index 0.
    /// Names are compared exactly, including case, and must match the case labels in Parse: a row
    /// without a case would be accepted and do nothing.
    /// </summary>
    private static readonly (string Name, string? Arg, string Help)[] Switches =
    [
        ("--help", null, "show this list and exit"),
        ("--data-dir", "DIR", "keep progress, logs and settings in DIR (default $XDG_DATA_HOME/bladeholm)"),
        ("--settings", "FILE", "read settings from this JSON file (default DIR/settings.json when present)"),
        ("--scene", "NAME", "start in this scene (listed below)"),
        ("--level", "N", "go straight into level N (development)"),
        ("--windowed", null, "start in a window"),
        ("--fullscreen", null, "start full screen (F11 or Alt+Enter toggles)"),
        ("--size", "WxH", "window size in pixels, for example 1280x720"),
        ("--quality", "PRESET", "graphics preset low, medium or high (F8 in the game shows frame times)"),
        ("--offline", null, "treat the internet as unreachable"),
        ("--mute", null, "no sound (master volume 0)"),
        ("--frames", "N", "quit after N frames"),
        ("--write-sounds", "DIR", "write every sound clip as a WAV file into DIR, print their levels and exit"),
        ("--write-arena-cards", "DIR", "render the stage selection's arena pictures into DIR and exit (needs a display)"),
        ("--screenshot", "PATH", "save the last frame drawn as a PNG image"),
        ("--input-script", "FILE", "play timed input from FILE (keys, mouse, gamepad)"),
        ("--autoplay", null, "let the game play itself until any key, click or pad button"),
        ("--log-level", "LEVEL", "debug, info, warning, error or off (default info)"),
        ("--frame-times", "FILE", "write each frame's length in ms to FILE on exit (benchmarks)"),
        ("--stress", "KIND", "development: 'scenes' (50 scene changes, GPU and sound resources logged) or 'window' (1x1, minimise, full screen 20 times); quits when done"),
    ];

    /// <summary>
    /// Built anew on each read, from the switch table and the game's scene list.
    /// </summary>
    public static string HelpText
    {
        get
        {
            var sb = new StringBuilder();
            sb.AppendLine("Bladeholm: a sword-fighting arena game.");
            sb.AppendLine();
            sb.AppendLine("usage: bladeholm [options]");
            sb.AppendLine();
            foreach (var (name, arg, help) in Switches)
            {
                var left = arg == null ? name : $"{name} {arg}";
                sb.Append("  ").Append(left.PadRight(22)).AppendLine(help);
            }

            sb.AppendLine();
            sb.Append("Scenes (the game starts in ").Append(GameScenes.DefaultStart).AppendLine("):");
            foreach (var scene in GameScenes.All)
            {
                // A development scene without a description still gets a text, "a development
                // scene (development)"; another scene's may stay null.
                var about = scene.IsDev ? $"{scene.About ?? "a development scene"} (development)" : scene.About;
                // Without a description the bare name is written, which avoids trailing padding.
                sb.Append("  ").AppendLine(string.IsNullOrEmpty(about) ? scene.Name : scene.Name.PadRight(22) + about);
            }

            sb.AppendLine();
            sb.AppendLine("Input script lines (seconds from the start):");
            sb.AppendLine("  0.5 key tap Space | 1.0 mouse click left 640 360 | 2.0 mouse drag 100 100 400 100 0.5");
            sb.AppendLine("  2.5 pad button tap South | 2.7 pad axis LeftX 0.5 | 3.0 wheel 1");
            return sb.ToString();
        }
    }

    /// <summary>
    /// Reads from left to right. When an option is repeated the later value wins, except that
    /// --windowed and --fullscreen cannot be mixed. --help only sets a flag and reading goes on, so
    /// a mistake after it is still reported.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var help = false;
        for (var i = 0; i < args.Count; i++)
        {
            var raw = args[i];
            string name = raw;
            string? inline = null;
            var eq = raw.IndexOf('=', StringComparison.Ordinal);
            // Splits the "--name=value" form at the first '=', so the value may itself contain
            // one: "--size=1280x720" has eq 6 and gives "--size" and "1280x720". With eq at 2, as
            // in "--=x", there would be no name, so the argument stays whole and is rejected as
            // unknown.
            if (raw.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = raw[..eq];
                inline = raw[(eq + 1)..];
            }

            // When nothing matches, Find returns a default tuple whose Name is null, despite its
            // non-nullable type; the check below depends on that.
            var option = Array.Find(Switches, s => s.Name == name);
            if (name == "-h")
            {
                option = Switches[0];
            }

            if (option.Name == null)
            {
                return Fail(o, raw.StartsWith('-') ? $"unknown option '{raw}'" : $"unexpected argument '{raw}'");
            }

            string? value = null;
            if (option.Arg != null)
            {
                if (inline != null)
                {
                    value = inline;
                }
                else if (i + 1 < args.Count)
                {
                    // Advancing i keeps the loop from reading the value as an argument of its own.
                    // The next argument is taken whatever it looks like, even with leading dashes.
                    value = args[++i];
                }

                // Catches an option at the end of the line as well as "--scene=" with nothing
                // after it. The value! uses in the switch rely on this check.
                if (string.IsNullOrWhiteSpace(value))
                {
                    return Fail(o, $"{option.Name} needs a value ({option.Arg})");
                }
            }
            else if (inline != null)
            {
                // A flag such as "--mute=1" is refused rather than having its value dropped.
                return Fail(o, $"{option.Name} takes no value");
            }

            string? error = null;
            // Switches on the table's name, not the typed one, so -h arrives here as --help.
            switch (option.Name)
            {
                case "--help":
                    help = true;
                    break;
                case "--data-dir":
                    o.DataDir = value;
                    break;
                case "--settings":
                    o.SettingsFile = value;
                    break;
                case "--scene":
                    o.Scene = value;
                    break;
                case "--level":
                    o.Level = PositiveInt(value!, option.Name, ref error);
                    break;
                case "--windowed":
                case "--fullscreen":
                    var full = option.Name == "--fullscreen";
                    // Giving the same switch twice is fine; only the opposite one after it is an
                    // error.
                    if (o.Fullscreen.HasValue && o.Fullscreen != full)
                    {
                        error = "--windowed and --fullscreen exclude each other";
                    }

                    o.Fullscreen = full;
                    break;
                case "--size":
                    if (TryParseSize(value!, out var w, out var h))
                    {
                        o.Width = w;
                        o.Height = h;
                    }
                    else
                    {
                        error = $"--size wants WxH with each side 64..16384, got '{value}'";
                    }

                    break;
                case "--quality":
                    // Digits work as well as names, in the numbering of DesktopOptions.Quality; -1
                    // marks an unknown preset and leads to the error below.
                    var preset = value!.ToLowerInvariant() switch { "low" or "0" => 0, "medium" or "1" => 1, "high" or "2" => 2, _ => -1 };
                    if (preset < 0)
                    {
                        error = $"--quality wants low, medium or high, got '{value}'";
                    }

                    o.Quality = preset;
                    break;
                case "--offline":
                    o.Offline = true;
                    break;
                case "--mute":
                    o.Mute = true;
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--frames":
                    o.Frames = PositiveInt(value!, option.Name, ref error);
                    break;
                case "--screenshot":
                    o.Screenshot = value;
                    break;
                case "--input-script":
                    o.InputScriptFile = value;
                    break;
                case "--frame-times":
                    o.FrameTimesFile = value;
                    break;
                case "--stress":
                    o.Stress = value;
                    if (!Hosting.StressRun.IsKnown(value!))
                    {
                        error = $"--stress wants {Hosting.StressRun.Scenes} or {Hosting.StressRun.Window}, got '{value}'";
                    }

                    break;
                case "--write-sounds":
                    o.WriteSoundsDir = value;
                    break;
                case "--write-arena-cards":
                    o.WriteArenaCardsDir = value;
                    break;
                case "--log-level":
                    if (TryParseLevel(value!, out var level))
                    {
                        o.LogLevel = level;
                    }
                    else
                    {
                        error = $"--log-level wants debug, info, warning, error or off, got '{value}'";
                    }

                    break;
            }

            // The cases only record a problem; this one check turns it into a failed result.
            if (error != null)
            {
                return Fail(o, error);
            }
        }

        return new CommandLineResult(o, help, null);
    }

    /// <summary>
    /// Accepts exactly two runs of digits around an x of either case: "1280X720" gives 1280 and
    /// 720, while "1280", "1x2x3" and "-640x480" fail. On failure the out values are not reset, so
    /// "1280x10" returns false with 1280 and 10 in them; use them only after true.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // The && chain can stop before either TryParse has run, so both out values need a value
        // first.
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384
            && height is >= 64 and <= 16384;
    }

    /// <summary>
    /// Ignores case and also takes "warn" and "none". An unknown word leaves level at -1, which is
    /// no named level, so it must not be used after false. The final test works only while the
    /// named levels have values of 0 or more.
    /// </summary>
    public static bool TryParseLevel(string text, out LogLevel level)
    {
        level = text.ToLowerInvariant() switch
        {
            "debug" => LogLevel.Debug,
            "info" => LogLevel.Info,
            "warning" or "warn" => LogLevel.Warning,
            "error" => LogLevel.Error,
            "off" or "none" => LogLevel.Off,
            _ => (LogLevel)(-1),
        };
        return level >= 0;
    }

    /// <summary>
    /// Takes digits only: "0", "+5", "1.5" and numbers too large for an int all fail. Failure sets
    /// error and returns null; success leaves error untouched.
    /// </summary>
    private static int? PositiveInt(string value, string name, ref string? error)
    {
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            return n;
        }

        error = $"{name} wants a whole number above 0, got '{value}'";
        return null;
    }

    /// <summary>
    /// ShowHelp is false even if --help came earlier, so "--help --bogus" reports the unknown
    /// option instead of asking for the help.
    /// </summary>
    private static CommandLineResult Fail(DesktopOptions o, string error) => new(o, false, error);
}
