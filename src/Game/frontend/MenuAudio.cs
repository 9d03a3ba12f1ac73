using Bladeholm.Engine;
using Bladeholm.Engine.Storage;
using Bladeholm.Game.State;
using Bladeholm.Engine.Audio;

namespace Bladeholm.Game.Frontend;

/// <summary>The menus' hold on the engine's audio: the global pause, the sound volume, the menu music's volume.</summary>
public static class MenuAudio
{
    public static bool GlobalPause
    {
        get => EngineRuntime.Current?.Audio.GlobalPause ?? false;
        set
        {
            if (EngineRuntime.Current is { } rt)
            {
                rt.Audio.GlobalPause = value;
            }
        }
    }

    /// <summary>The remembered volume of every sound but the music; full when never set, clamped to 0..1.</summary>
    public static float StoredSoundVolume()
    {
        if (!Prefs.HasKey(MainMenu.SoundVolumeKey))
        {
            return 1f;
        }

        var v = Prefs.GetFloat(MainMenu.SoundVolumeKey);
        if (!(v >= 0f && v <= 1f))
        {
            Log.Warning($"Stored sound volume {v} is outside 0..1; using full volume");
            Prefs.SetFloat(MainMenu.SoundVolumeKey, 1f);
            return 1f;
        }

        return v;
    }

    /// <summary>Sets the engine's sound volume from the store (every scene that starts calls it).</summary>
    public static void ApplySoundVolume()
    {
        if (EngineRuntime.Current is { } rt)
        {
            rt.Audio.SoundVolume = StoredSoundVolume();
        }
    }

    /// <summary>
    /// Finds the menu music ("AudioSource"), lets it play through the global pause, and sets its volume to the
    /// stored music volume, or silence while the music switch is off for this run.
    /// </summary>
    public static AudioSource? SetMusicFromStore()
    {
        var music = SceneObject.Find("AudioSource")?.GetComponent<AudioSource>();
        if (music != null)
        {
            music.IgnoreGlobalPause = true;
            music.IsMusic = true;
            music.Volume = GameManager.Instance.isMusic ? _GamePrefs.GetMusicVolume() : 0f;
        }

        return music;
    }
}
