using Bladeholm.Engine;
using Bladeholm.Game.Content;

namespace Bladeholm.Desktop;

/// <summary>Chooses the scene the desktop program starts in; the game registers every scene itself.</summary>
public static class SceneCatalog
{
    /// <summary>
    /// The scene to start in: "--level N" first, then "--scene NAME", else the game's own start. An unknown
    /// name is logged and falls back.
    /// </summary>
    public static string StartScene(SceneManager scenes, string? sceneName, int? level)
    {
        var fallback = GameScenes.DefaultStart;
        if (level is { } n)
        {
            var named = GameScenes.PrepareLevel(n);
            if (named != null && scenes.Has(named))
            {
                Log.Info($"Starting at level {n} in scene '{named}'");
                return named;
            }

            if (scenes.Has(GameScenes.GameplayScene))
            {
                Log.Info($"Starting at level {n}: the game has no level hook, loading '{GameScenes.GameplayScene}'");
                return GameScenes.GameplayScene;
            }

            Log.Warning($"--level {n}: there is no gameplay scene yet; starting in '{fallback}'");
            return fallback;
        }

        if (sceneName != null)
        {
            if (scenes.Has(sceneName))
            {
                return sceneName;
            }

            var known = string.Join(", ", scenes.Names);
            Log.Warning($"--scene {sceneName}: no such scene (known: {known}); starting in '{fallback}'");
        }

        return fallback;
    }
}
