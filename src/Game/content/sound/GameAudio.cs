using System.Collections.Concurrent;
using Bladeholm.Engine;
using Bladeholm.Melee;
using Bladeholm.Engine.Audio;
using Bladeholm.Melee.Effects;

namespace Bladeholm.Game.Content.Sound;

/// <summary>
/// Every clip the menus and the fights play, made in code once per process and cached, so a scene that
/// loads again gets the same clips back instead of synthesising them anew.
/// </summary>
public static class GameAudio
{
    public const int SampleRate = 22050;

    // One lazy slot a clip: two asks for the same clip wait for the one making it, asks for other clips do not.
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new(StringComparer.Ordinal);
    private static int _made;
    private static int _warming;

    /// <summary>How many clips have been synthesised so far (music counts once its samples are made).</summary>
    public static int Made => Volatile.Read(ref _made);

    /// <summary>
    /// Makes the menu's music and then the fight's on a worker while the menus play, so neither the first
    /// frame nor the first level waits for it; nothing without a sound device. Safe to call often: only the
    /// first call that can be heard starts the work.
    /// </summary>
    public static void WarmUp()
    {
        // Only what can be heard is worth making ahead: with no sound device nothing reads the samples.
        if (EngineRuntime.Current?.Audio.Output.IsAvailable != true)
        {
            return;
        }

        if (Interlocked.Exchange(ref _warming, 1) == 0)
        {
            Task.Run(() =>
            {
                // In the order they are heard: the opening now, the loop 24 s later, a fight after that.
                // Made straight into what the device plays: the 32-bit samples of music go once its 16-bit copy exists.
                foreach (var clip in All())
                {
                    _ = clip.PlaybackWav;
                }
            });
        }
    }

    /// <summary>How many samples long a piece of music is: whole bars, known before it is composed.</summary>
    public static int MusicSamples(Theme theme) => Composer.BarSamples(theme, SampleRate) * theme.Bars;

    /// <summary>
    /// The menu's opening clip, played once when the menus start: ten bars at 100 beats a minute last the 24 s
    /// the menu music waits before its loop, so the loop follows without a silence.
    /// </summary>
    public static AudioClip MenuOpening => Music(Themes.MenuOpening);

    /// <summary>The menu's loop, played after the opening.</summary>
    public static AudioClip MenuLoop => Music(Themes.MenuLoop);

    /// <summary>The gameplay loop of an area (1 to 3; anything else is clamped).</summary>
    public static AudioClip AreaMusic(int area) => Music(Themes.ForArea(area));

    public static AudioClip WinSting => Get("win_sting", Stings.Win);

    public static AudioClip FailSting => Get("fail_sting", Stings.Fail);

    public static AudioClip PlayerDeath => Get("player_death", Stings.PlayerDeath);

    public static AudioClip EnemyDeath => Get("enemy_death", Stings.EnemyDeath);

    /// <summary>A waiting knight stepping into the fight.</summary>
    public static AudioClip ArrivalHorn => Get("arrival_horn", Stings.ArrivalHorn);

    /// <summary>The player's grunt over a body blow.</summary>
    public static AudioClip PlayerHit => Get("player_hit", () => Stings.Grunt("player_hit", 105f, seed: 3));

    /// <summary>An enemy's grunt: pitched apart from the player's so the two are told apart.</summary>
    public static AudioClip EnemyHit => Get("enemy_hit", () => Stings.Grunt("enemy_hit", 82f, seed: 7));

    public static AudioClip Click => Get("click", Stings.Click);

    /// <summary>A choice taken (equip, start the fight): a rising chime.</summary>
    public static AudioClip Confirm => Get("confirm", Stings.Confirm);

    public static AudioClip Coin => Get("coin", Stings.Coin);

    /// <summary>Every clip of the game, the fight's included, for the sound check.</summary>
    public static IReadOnlyList<AudioClip> All()
    {
        var list = new List<AudioClip>
        {
            MenuOpening, MenuLoop, AreaMusic(1), AreaMusic(2), AreaMusic(3),
            WinSting, FailSting, PlayerDeath, EnemyDeath, ArrivalHorn, PlayerHit, EnemyHit, Click, Confirm, Coin,
        };
        list.AddRange(MeleeSounds.All());
        return list;
    }

    // Music takes a tenth of a second a piece to compose, so it is composed when first played or warmed
    // up, not when a scene merely names it.
    private static AudioClip Music(Theme theme) =>
        Cache.GetOrAdd(theme.Name, _ => new Lazy<AudioClip>(
            () => AudioClip.OnDemand(theme.Name, MusicSamples(theme), SampleRate, () =>
            {
                Interlocked.Increment(ref _made);
                return Composer.Render(theme, SampleRate);
            }),
            LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static AudioClip Get(string key, Func<AudioClip> make) =>
        Cache.GetOrAdd(key, _ => new Lazy<AudioClip>(
            () =>
            {
                Interlocked.Increment(ref _made);
                return make();
            },
            LazyThreadSafetyMode.ExecutionAndPublication)).Value;
}
