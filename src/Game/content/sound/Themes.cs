namespace Bladeholm.Game.Content.Sound;

/// <summary>The game's music: a menu theme (its opening and its loop) and one fight theme for each area.</summary>
public static class Themes
{
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];
    private static readonly int[] Phrygian = [0, 1, 3, 5, 7, 8, 10];

    private static readonly int[][] MenuRhythms =
    [
        [3, 1, 2, 2],
        [2, 2, 4],
        [1, 1, 2, 1, 1, 2],
        [2, 1, 1, 4],
    ];

    /// <summary>
    /// The menu's opening in A minor: strings and a harp, the tune from the third bar, the drums from the
    /// fifth. Ten bars at 100 beats a minute are the 24 s the menu waits before it starts the loop.
    /// </summary>
    public static Theme MenuOpening { get; } = new()
    {
        Name = "menu_opening",
        Bpm = 100f,
        Bars = 10,
        Root = 57,
        Scale = Minor,
        Chords = [0, 5, 2, 6, 0, 5, 2, 6, 3, 4],
        Form = "ABACABAB",
        Rhythms = MenuRhythms,
        Bass = "R...F...",
        Kick = "x.......x.......",
        Snare = "....x.......x...",
        Hat = "..x...x...x...x.",
        Arp = "0.1.2.1.3.1.2.1.",
        TuneFrom = 2,
        DrumsFrom = 4,
        Loops = false,
        Seed = 3,
    };

    /// <summary>The menu's loop: the same tune and chords, with the drums and harp all the way through.</summary>
    public static Theme MenuLoop { get; } = MenuOpening with
    {
        Name = "menu_loop",
        Bars = 16,
        Chords = [0, 5, 2, 6, 0, 5, 2, 6, 3, 0, 3, 4, 0, 5, 6, 0],
        Form = "ABACABDB",
        Bass = "R..RF...",
        TuneFrom = 0,
        DrumsFrom = 0,
        Loops = true,
    };

    /// <summary>Area 1, the timber yard in the sun: a quick, bright jig in D major on flute and lute.</summary>
    public static Theme Area1 { get; } = new()
    {
        Name = "area_music_1",
        Bpm = 120f,
        Bars = 16,
        Root = 62,
        Scale = Major,
        Chords = [0, 4, 5, 3, 0, 4, 3, 4, 5, 3, 0, 4, 5, 3, 4, 0],
        Form = "ABACABAD",
        Rhythms = [[1, 1, 2, 1, 1, 2], [2, 1, 1, 2, 2], [1, 1, 1, 1, 2, 2], [2, 2, 4]],
        Bass = "R.FRO.F.",
        Kick = "x.....x.x.......",
        Snare = "....x.......x..x",
        Hat = "x.x.x.x.x.x.x.x.",
        Arp = "0.1.2.1.0.1.2.1.",
        Lead = Voice.Flute,
        Seed = 11,
    };

    /// <summary>Area 2, the castle at sunset: a slow march in G dorian, horns over a snare and a war drum.</summary>
    public static Theme Area2 { get; } = new()
    {
        Name = "area_music_2",
        Bpm = 105f,
        Bars = 16,
        Root = 55,
        Scale = Dorian,
        Chords = [0, 3, 6, 0, 0, 3, 4, 4, 5, 6, 0, 3, 0, 6, 4, 0],
        Form = "ABACABAD",
        Rhythms = [[3, 1, 4], [2, 1, 1, 2, 2], [3, 1, 2, 2], [2, 2, 4]],
        Bass = "R...R.F.",
        Kick = "x.......x.......",
        Snare = "o..xo.x.o..xo.xx",
        Toms = "o.......o...x...",
        Lead = Voice.Horn,
        Seed = 23,
    };

    /// <summary>Area 3, the basalt citadel over lava: driving toms and a dark phrygian horn line in E.</summary>
    public static Theme Area3 { get; } = new()
    {
        Name = "area_music_3",
        Bpm = 126f,
        Bars = 16,
        Root = 52,
        Scale = Phrygian,
        Chords = [0, 1, 0, 6, 0, 1, 5, 6, 3, 1, 0, 6, 5, 6, 1, 0],
        Form = "AABAAC",
        Rhythms = [[2, 1, 1, 2, 2], [1, 1, 1, 1, 4], [3, 3, 2]],
        Bass = "RRRRRRFR",
        Kick = "x..x..x.x..x..x.",
        Snare = "....o.......o...",
        Hat = "x.x.x.x.x.x.x.x.",
        Toms = "o..xo..xo..xo.x.",
        Lead = Voice.Horn,
        Seed = 37,
    };

    public static Theme ForArea(int area) => Math.Clamp(area, 1, 3) switch
    {
        1 => Area1,
        2 => Area2,
        _ => Area3,
    };
}
