using System.Globalization;
using Bladeholm.Engine;
using Bladeholm.Engine.Storage;

// Drives a progress store from its own process, for the tests that need a real restart, a kill or two
// copies of the game at once. Every line it prints about a write comes after the setter has returned.
//   write PATH key=INT key=fFLOAT ...   store the values, print "done"
//   read PATH key ...                   print "key int float has" per key
//   stream PATH                         write without end, printing "ack SEQ KEY VALUE" after each write
//   burst PATH PREFIX COUNT             print "ready", wait for a line on stdin, write COUNT keys, print "done"
Log.AddSink(line => Console.Error.WriteLine(line.ToString()));
var inv = CultureInfo.InvariantCulture;
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: StoreChild write|read|stream|burst PATH ...");
    return 2;
}

using var store = SqliteKeyValueStore.Open(args[1]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine("store fell back to memory");
    return 3;
}

switch (args[0])
{
    case "write":
        foreach (var pair in args.Skip(2))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            var key = pair[..eq];
            var value = pair[(eq + 1)..];
            if (value.StartsWith('f'))
            {
                store.SetFloat(key, float.Parse(value[1..], inv));
            }
            else
            {
                store.SetInt(key, int.Parse(value, inv));
            }
        }

        Console.WriteLine("done");
        return 0;

    case "read":
        foreach (var key in args.Skip(2))
        {
            Console.WriteLine(string.Create(inv, $"{key} {store.GetInt(key)} {store.GetFloat(key):R} {store.HasKey(key)}"));
        }

        return 0;

    case "stream":
        for (var seq = 0; ; seq++)
        {
            var key = string.Create(inv, $"k{seq % 40}");
            store.SetInt(key, seq);
            Console.WriteLine(string.Create(inv, $"ack {seq} {key} {seq}"));
        }

    case "burst":
        var prefix = args[2];
        var count = int.Parse(args[3], inv);
        Console.WriteLine("ready");
        Console.ReadLine();
        for (var i = 0; i < count; i++)
        {
            store.SetInt(string.Create(inv, $"{prefix}{i}"), i);
            store.SetFloat(string.Create(inv, $"{prefix}f{i % 10}"), i + 0.5f);
        }

        Console.WriteLine("done");
        return 0;

    default:
        Console.Error.WriteLine($"unknown command {args[0]}");
        return 2;
}
