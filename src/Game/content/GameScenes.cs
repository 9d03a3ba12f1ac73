using Bladeholm.Engine;
using Bladeholm.Game.Content.Gameplay;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Game.State;

namespace Bladeholm.Game.Content;

/// <summary>
/// The game's scenes as the desktop program sees them: it calls <see cref="Register"/> once at start-up and
/// starts in the registered scene with the lowest build index.
/// </summary>
public static class GameScenes
{
    /// <summary>Registers every scene builder of the game with the scene manager.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        GameplayScene.Register(scenes);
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

        _GamePrefs.SetCurrentLevelNumber(n);
        return GameplayScene.SceneName;
    }
}
