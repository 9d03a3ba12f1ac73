using Bladeholm.Engine;
using Bladeholm.Engine.Audio;

namespace Bladeholm.Game.Gameplay;

/// <summary>
/// The gameplay scene's sound bank: one source per gameplay sound, reached through <see cref="Static"/>,
/// and the two hit sounds the fight's hit events call.
/// </summary>
public sealed class SoundController : Behaviour
{
    /// <summary>The instance of the running gameplay scene.</summary>
    public static SoundController? Static
    {
        get => CurrentInstance<SoundController>.Get();
        set => CurrentInstance<SoundController>.Set(value);
    }

    public AudioSource? GameplaySound;
    public AudioSource? playerDead;
    public AudioSource? enemyDead;
    public AudioSource? levelWin;
    public AudioSource? levelFail;
    public AudioSource? playerHit;
    public AudioSource? enemyHit;

    protected override void OnCreate() => Static = this;

    protected override void OnDestroyed()
    {
        CurrentInstance<SoundController>.Clear(this);
    }

    /// <summary>Plays the player's hit sound unless it is still sounding, so quick hits never stack.</summary>
    public void PlayerGotHit() => PlayOnce(playerHit);

    public void EnemyGotHit() => PlayOnce(enemyHit);

    /// <summary>Plays a bank sound if the scene gave one.</summary>
    internal static void Play(AudioSource? source) => source?.Play();

    private static void PlayOnce(AudioSource? source)
    {
        if (source != null && !source.IsPlaying)
        {
            source.Play();
        }
    }
}
