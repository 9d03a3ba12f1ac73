/*
 * Reads the command line, then either writes the sample files, prints the help or runs the server
 * until it is shut down. Options are handled from left to right, and a later one overrides an
 * earlier one of the same name. The folder is checked only after the loop, so --write-sample and
 * --help work without it. The exit code is 0 on a normal end and 2 for a bad option or a missing
 * folder.
 */
using System.Net;
using Bladeholm.PromoServer;

// The cross-promotion server a developer or tester runs beside the game.
var folder = Path.Combine(AppContext.BaseDirectory, "sample");
var host = IPAddress.Loopback;
var port = 8080;
var trouble = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--folder" when i + 1 < args.Length:
            folder = args[++i];
            break;
        // A missing, non-numeric or out-of-range port fails the guard and falls to the default
        // case, which names the option and exits.
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--host" when i + 1 < args.Length && IPAddress.TryParse(args[i + 1], out var h):
            host = h;
            i++;
            break;
        case "--trouble":
            trouble = true;
            break;
        case "--write-sample" when i + 1 < args.Length:
            // The program ends here, so options after this one are not read.
            IconArt.WriteSample(args[++i]);
            Console.WriteLine($"Sample list and icons written to {args[i]}");
            return 0;
        case "--help" or "-h":
            Console.WriteLine("""
                Usage: dotnet run --project tools/PromoServer -- [options]
                  --folder DIR        serve DIR/games.json and DIR/icons/* (default: the sample folder)
                  --port N            port to listen on, 0 for a free one (default 8080)
                  --host ADDRESS      address to listen on (default 127.0.0.1)
                  --trouble           also serve misbehaving answers under /trouble/...
                                      (status/CODE, silent, trickle, lying-length, huge, huge-declared,
                                       redirect-loop, empty, garbage, html, cut)
                  --write-sample DIR  write a sample games.json and icons into DIR and exit
                """);
            return 0;
        default:
            Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}' (see --help)");
            return 2;
    }
}

if (!Directory.Exists(folder))
{
    Console.Error.WriteLine($"Folder {folder} does not exist");
    return 2;
}

if (!IPAddress.IsLoopback(host))
{
    Console.Error.WriteLine($"Warning: listening on {host}, which other machines can reach");
}

await using var server = await PromoServerHost.StartAsync(new PromoServerOptions { Folder = folder, Host = host, Port = port, Trouble = trouble });
// The address comes from the running server, since with port 0 the number is not known beforehand.
Console.WriteLine($"Listening on {server.BaseAddress}  (list: {server.ListUrl})");
await server.WaitForShutdownAsync();
return 0;
