using Bladeholm.Desktop.Sandbox;
using Bladeholm.Engine;

namespace Bladeholm.Desktop;

/// <summary>Every scene the desktop program can start in: the game's own, plus the sandbox.</summary>
public static class SceneCatalog
{
    public const string Sandbox = "sandbox";

    /// <summary>The game's gameplay scene: where "--level N" lands when the game names no other.</summary>
    public const string GameplayScene = "4_Gameplay";

    /// <summary>Far above the game's own build indices.</summary>
    public const int SandboxBuildIndex = 900;

    private static readonly List<string> GameSceneNames = new();

    /// <summary>The game's scenes, in build order, as registered by the last <see cref="RegisterAll"/>.</summary>
    public static IReadOnlyList<string> GameScenes => GameSceneNames;

    public static void RegisterAll(SceneManager scenes)
    {
        Game.Content.GameScenes.Register(scenes);
        GameSceneNames.Clear();
        GameSceneNames.AddRange(scenes.Names);
        scenes.Register(Sandbox, SandboxBuildIndex, SandboxScene.Build);
        scenes.Register(SandboxScene.BusyName, SandboxBuildIndex + 1, SandboxScene.BuildBusy);
        Melee.Sandbox.MeleeSandbox.Register(scenes);
        Game.Content.AdsShowroom.Register(scenes, SandboxBuildIndex + 10);
        Game.Content.Dev.ArenaPreview.Register(scenes, SandboxBuildIndex + 20);
    }

    /// <summary>
    /// The scene to start in: "--level N" first, then "--scene NAME", else the game's first scene, else the
    /// melee sandbox (a fight to play). An unknown name is logged and falls back.
    /// </summary>
    public static string StartScene(SceneManager scenes, string? sceneName, int? level)
    {
        var fallback = GameSceneNames.Count > 0 ? GameSceneNames[0] : Melee.Sandbox.MeleeSandbox.SceneName;
        if (level is { } n)
        {
            var named = Game.Content.GameScenes.PrepareLevel(n);
            if (named != null && scenes.Has(named))
            {
                Log.Info($"Starting at level {n} in scene '{named}'");
                return named;
            }

            if (scenes.Has(GameplayScene))
            {
                Log.Info($"Starting at level {n}: the game has no level hook, loading '{GameplayScene}'");
                return GameplayScene;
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
