using Bladeholm.Engine;
using Bladeholm.Game.Content.Dev;
using Bladeholm.Game.Content.Gameplay;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Game.Content.Menus;
using Bladeholm.Game.Frontend;
using Bladeholm.Game.State;

namespace Bladeholm.Game.Content;

/// <summary>One scene the program can load: its name, its place in the build order and the code that builds it.</summary>
public sealed class SceneEntry
{
    private readonly SceneBuilder? _steps;
    private readonly Action<Scene>? _build;

    /// <summary>A scene built in steps (progress between them) when loaded asynchronously.</summary>
    public SceneEntry(string name, int buildIndex, SceneBuilder steps, string? about = null)
        : this(name, buildIndex, about) => _steps = steps ?? throw new ArgumentNullException(nameof(steps));

    /// <summary>A scene built in one go.</summary>
    public SceneEntry(string name, int buildIndex, Action<Scene> build, string? about = null)
        : this(name, buildIndex, about) => _build = build ?? throw new ArgumentNullException(nameof(build));

    private SceneEntry(string name, int buildIndex, string? about)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        BuildIndex = buildIndex;
        About = about;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>What the scene is, in a few words, for the command line's help; null for the game's own.</summary>
    public string? About { get; }

    /// <summary>A development room rather than a scene the player walks through.</summary>
    public bool IsDev => BuildIndex >= GameScenes.FirstDevIndex;

    internal void RegisterWith(SceneManager scenes)
    {
        if (_steps != null)
        {
            scenes.Register(Name, BuildIndex, _steps);
        }
        else
        {
            scenes.Register(Name, BuildIndex, _build!);
        }
    }
}

/// <summary>
/// Every scene of the program, the game's own and the development rooms. The desktop registers them all
/// once at start-up and only chooses where to start.
/// </summary>
public static class GameScenes
{
    /// <summary>The gameplay scene: where a level start lands when the game names no other.</summary>
    public const string GameplayScene = "4_Gameplay";

    /// <summary>Build indices from here up are development rooms, far above the game's own.</summary>
    public const int FirstDevIndex = 900;

    // One line per scene. The game's own go first, in build order (0, 1, 2, ...).
    private static readonly SceneEntry[] Entries =
    [
        new(MainMenu.SceneName, 0, MainMenuScene.Build, "the main menu: play, settings, privacy policy, exit"),
        new(SwordsSelection.SceneName, 1, SwordSelectionScene.Build, "the equipment screen: swords, shields, armours and the shop"),
        new(AreaSelection.SceneName, 2, StageSelectionScene.Build, "the stage selection: the three areas in a carousel"),
        new(LevelSelection.SceneName, 3, LevelSelectionScene.Build, "the level selection: the chosen area's levels"),
        new(ModeSelection.SceneName, 5, ModeSelectionScene.Build, "the mode selection (reached only by name)"),
        new(Gameplay.GameplayScene.SceneName, Gameplay.GameplayScene.BuildIndex, Gameplay.GameplayScene.Build),
        new(SandboxScene.Name, FirstDevIndex, SandboxScene.Build, "the renderer's show room"),
        new(SandboxScene.BusyName, FirstDevIndex + 1, SandboxScene.BuildBusy, "a crowded show room, for the frame-time benchmark"),
        new(MeleeSandbox.SceneName, FirstDevIndex + 10, MeleeSandbox.Build, "a fight against three knights"),
        new(AdsShowroom.SceneName, FirstDevIndex + 20, AdsShowroom.Build, "the house ads on buttons"),
        new(AdsTestPanel.SceneName, FirstDevIndex + 21, AdsTestPanel.Build, "the ad test panel, the stand-alone rewarded video and the more-games icons"),
        new(KitShowroom.SceneName, FirstDevIndex + 30, KitShowroom.Build, "every UI kit widget in the game's look"),
        .. ArenaPreview.Entries(FirstDevIndex + 40),
        .. LookBook.Entries(FirstDevIndex + 60),
        new(ArenaCards.SceneName, FirstDevIndex + 70, ArenaCards.Build, "the three arenas as the stage selection's cards show them"),
    ];

    /// <summary>Every scene, in build order.</summary>
    public static IReadOnlyList<SceneEntry> All { get; } = [.. Entries.OrderBy(e => e.BuildIndex)];

    /// <summary>
    /// Where the program starts when told nothing: the game's first scene, or the melee fight while the
    /// game has no menu to start from (the fight scene alone would drop a new player into the tutorial
    /// level with no way to choose another).
    /// </summary>
    public static string DefaultStart => All.FirstOrDefault(e => !e.IsDev && e.Name != GameplayScene)?.Name ?? MeleeSandbox.SceneName;

    /// <summary>Registers every scene with the scene manager.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        foreach (var e in All)
        {
            e.RegisterWith(scenes);
        }
    }

    /// <summary>
    /// Gets the game ready to start level <paramref name="level"/> at once (a development start, "--level N")
    /// and names the scene to load. A number past the last level starts the last one.
    /// </summary>
    public static string? PrepareLevel(int level)
    {
        var n = Math.Clamp(level, 1, LevelTable.Count);
        if (n != level)
        {
            Log.Warning($"--level {level}: there are levels 1 to {LevelTable.Count}; starting level {n}");
        }

        // The first unlocks the stage and level screens would have set, so a level started from the command
        // line on a fresh store pays and unlocks its win as one picked from the grid does.
        if (_GamePrefs.GetLevelNumber() == 0)
        {
            _GamePrefs.SetLevelNumber(1);
        }

        if (_GamePrefs.GetAreaNumber() == 0)
        {
            _GamePrefs.SetAreaNumber(1);
        }

        _GamePrefs.SetCurrentLevelNumber(n);
        return GameplayScene;
    }
}
