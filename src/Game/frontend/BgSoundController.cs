using System.Collections;
using Bladeholm.Engine;
using Bladeholm.Engine.Audio;

namespace Bladeholm.Game.Frontend;

/// <summary>
/// The menu music: one player that outlives scene loads (a copy in a scene loaded again removes itself at
/// creation), with an opening clip and, 24 real seconds later, a second clip in a loop.
/// </summary>
public class BgSoundController : Behaviour
{
    public AudioClip?[] clips = new AudioClip?[2];
    public AudioSource? audioSource;

    private Sequence? _sequence;

    // The one player belongs to the running engine, as the game's other singletons do, so engines side by
    // side (tests) keep their own.
    private static BgSoundController? instance
    {
        get => EngineRuntime.Current?.FindShared<Slot>()?.Player;
        set => EngineRuntime.Current!.Shared(static () => new Slot()).Player = value;
    }

    public static BgSoundController? Instance => instance;

    protected override void OnCreate()
    {
        if (instance != null && !instance.Destroyed && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    public IEnumerator CheckTime()
    {
        if (audioSource == null)
        {
            yield break;
        }

        audioSource.Clip = clips.Length > 0 ? clips[0] : null;
        audioSource.Play();
        yield return Wait.RealSeconds(24f);
        audioSource.Clip = clips.Length > 1 ? clips[1] : null;
        audioSource.Play();
        audioSource.Loop = true;
    }

    /// <summary>Starts <see cref="CheckTime"/> the first time a menu asks; later asks leave the music playing on.</summary>
    public void StartOnce()
    {
        if (_sequence == null && !Destroyed)
        {
            _sequence = StartSequence(CheckTime());
        }
    }

    private sealed class Slot
    {
        public BgSoundController? Player;
    }
}
