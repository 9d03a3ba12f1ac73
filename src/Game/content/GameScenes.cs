using Bladeholm.Engine;
using Bladeholm.Game.Content.Menus;
using Bladeholm.Game.Frontend;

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
        scenes.Register(MainMenu.SceneName, 0, MainMenuScene.Build);
        scenes.Register(SwordsSelection.SceneName, 1, SwordSelectionScene.Build);
    }

    /// <summary>
    /// Gets the game ready to start level <paramref name="level"/> at once (a development start, "--level N")
    /// and names the scene to load; null while the game has no way in.
    /// </summary>
    public static string? PrepareLevel(int level) => null;
}
