using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Content.Arenas;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Game.Content.Sound;
using Bladeholm.Game.Gameplay;
using Bladeholm.Game.Services;
using Bladeholm.Game.State;
using Bladeholm.Melee;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Camera;
using Bladeholm.Melee.Control;
using Bladeholm.Melee.Rig;
using Bladeholm.Engine.Audio;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;
using Bladeholm.Melee.Effects;

namespace Bladeholm.Game.Content.Gameplay;

/// <summary>How the gameplay scene is set up beyond the stored progress; the desktop program may change it.</summary>
public sealed class GameplayOptions
{
    /// <summary>Draw the on-screen stick, look pad and buttons and read the fight from them.</summary>
    public bool TouchControls { get; set; }

    /// <summary>Capture the mouse for the camera while the fight runs (freed whenever a popup shows).</summary>
    public bool CaptureMouse { get; set; } = true;

    /// <summary>
    /// The run's seed. The knights' choices come from it, the level, the attempt at the level in this run
    /// and each knight's place: a run with the same seed meets the same fights, each retry a new one.
    /// </summary>
    public int Seed { get; set; } = 1;

    private readonly Dictionary<int, int> _attempts = new();

    /// <summary>How many times <paramref name="level"/> was set out before in this run; counts this one.</summary>
    internal int NextAttempt(int level)
    {
        var n = _attempts.GetValueOrDefault(level);
        _attempts[level] = n + 1;
        return n;
    }
}

/// <summary>
/// "4_Gameplay": the one scene that serves every level. Builds the area's arena, the running level's
/// knights on their markers, the player in the chosen loadout, the sound bank, the HUD and popups, and
/// binds the fight's events to the gameplay behaviours.
/// </summary>
public static class GameplayScene
{
    public const string SceneName = "4_Gameplay";
    public const int BuildIndex = 4;

    /// <summary>Dirt hurts this much every half second.</summary>
    public static readonly DamageRecord DirtDamage = new(6f, HitReaction.None, ignoresBlock: true);

    /// <summary>
    /// The training yard's dirt: a new player learning to walk, with no health bar to watch, has about
    /// 25 seconds to find the way back instead of 8.
    /// </summary>
    public static readonly DamageRecord TrainingDirtDamage = new(2f, HitReaction.None, ignoresBlock: true);

    public static readonly DamageRecord SpikesDamage = new(10f, HitReaction.Hit, ignoresBlock: true);

    public static readonly DamageRecord DownSpikesDamage = new(14f, HitReaction.Hit, ignoresBlock: true);

    /// <summary>The options of <paramref name="runtime"/>'s gameplay scene: each runtime (each test) has its own.</summary>
    public static GameplayOptions OptionsFor(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Shared(static () => new GameplayOptions());
    }

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneName, BuildIndex, Build);
    }

    public static void Build(Scene scene)
    {
        var level = _GamePrefs.GetCurrentLevelNumber();
        if (level < 1)
        {
            // Nothing chosen yet (a fresh store opened straight into the fight): the first level.
            level = 1;
            _GamePrefs.SetCurrentLevelNumber(level);
        }

        var def = LevelTable.For(level);
        var gm = GameManager.Instance;
        var runtime = EngineRuntime.Current!;
        var options = OptionsFor(runtime);

        // The fight's registries; a host that added them already keeps its own.
        MeleeSystems.AddTo(runtime);
        EnsureAds();
        new SceneObject("Reset Variables").AddComponent<ResetVariables>();
        var hub = MeleeEventHub.Current;

        var controllerObj = new SceneObject("Game Controller");
        var arenas = BuildArenas(controllerObj.Transform, def.Area);
        var (groups, markers) = BuildLevels(controllerObj.Transform, level, def, options.Seed, options.NextAttempt(level));
        LevelHitSounds.Apply(runtime, level);
        MeleeWorld.For(runtime).Ground = GroundOf(def.Area);

        var player = BuildPlayer(gm, out var orbit, out var control, out var knight);

        var sound = BuildSoundBank(def.Area);
        var timeObj = new SceneObject("Time Handler");
        var time = timeObj.AddComponent<TimeHandler>();
        var timed = def.TimeLimitSeconds > 0;
        if (timed)
        {
            // Each timed level starts from its own limit rather than whatever the last one left.
            gm.timeCounter = def.TimeLimitSeconds;
        }

        time.startTime = !timed;

        var rules = new SceneObject("Level Completion").AddComponent<LevelCompletion>();
        rules.levelsTarget = LevelTable.Targets();

        var flowObj = new SceneObject("Game Play Script");
        var gps = flowObj.AddComponent<GamePlayScript>();
        flowObj.AddComponent<Replay>();
        var click = flowObj.AddComponent<AudioSource>();
        click.Clip = GameAudio.Click;
        gps.click = click;

        var hud = GameplayHud.Build(gps, options.TouchControls, timed ? TimeHandler.Format(gm.timeCounter) : "");
        time.timer = hud.Timer;
        hud.StoryText.Value = def.Story;
        var stats = hud.Stats.AddComponent<Stats>();
        stats.enemyCounter = hud.StatsTargets;
        stats.rewardText = hud.StatsReward;
        hud.StoryTitle.Value = GameplayHud.LevelTitle(level);

        TutorialContent.Build(gps, level, groups[0], def.PlayerStart, options.TouchControls);

        // The dirt warning matters more than any training card: above them, still under the blocker and popups.
        hud.Warning.Transform.SetSiblingIndex(gps.zeroAlpha!.Transform.SiblingIndex - 1);
        hud.Caution.Transform.SetSiblingIndex(hud.Warning.Transform.SiblingIndex);

        var health = hud.HealthSlider.SceneObject.AddComponent<HealthController>();
        health.slider = hud.HealthSlider;
        health.filling = hud.HealthFill;
        hud.HealthSlider.OnValueChanged.AddListener(_ => health.ChangedValue());
        var numbers = new HealthNumbers(HealthController.MaxFor(gm.Armour));
        hud.HealthSlider.OnValueChanged.AddListener(v => hud.HealthText.Value = numbers.For(v));
        var display = player.AddComponent<HealthDisplay>();
        display.Slider = hud.HealthSlider;

        var checker = player.AddComponent<PlayerChecker>();
        checker.damage = level == 1 ? TrainingDirtDamage : DirtDamage;
        checker.spikesDamage = SpikesDamage;
        checker.downSpikesDamage = DownSpikesDamage;
        checker.warningText = hud.Warning;
        var caution = player.AddComponent<EdgeCaution>();
        caution.arena = arenas.Built;
        caution.checker = checker;
        caution.caution = hud.Caution;
        caution.text = hud.Caution.Transform.Find("Text")?.SceneObject.GetComponent<Engine.UI.Text>();

        var gc = controllerObj.AddComponent<Game_Controller>();
        gc.lPlay = groups;
        gc.levelPositions = markers;
        gc.arena = arenas.Entries;
        gc.swords = [.. knight.Swords];
        gc.shields = [.. knight.Shields];
        gc.trailSwords = [.. knight.Swords];
        gc.player = player;
        gc.mainCamera = orbit.SceneObject;

        hub.EnemyDeath.AddListener(rules.EnemyCounter);
        hub.PlayerDeath.AddListener(gps.PlayerDead);
        hub.PlayerHit.AddListener(sound.PlayerGotHit);
        hub.EnemyHit.AddListener(sound.EnemyGotHit);
        hub.SwordSwingStart.AddListener(gc.PlayTrail);
        hub.SwordSwingEnd.AddListener(gc.StopTrail);

        var director = new SceneObject("Gameplay Director").AddComponent<GameplayDirector>();
        director.Flow = gps;
        director.Hud = hud;
        director.Control = control;
        director.Orbit = orbit;
        director.Player = knight.Character;
        director.CaptureMouse = options.CaptureMouse && !options.TouchControls;
        director.Touch = options.TouchControls;
        orbit.Yaw = def.PlayerYaw;
    }

    /// <summary>The ad facade lives in the first scene; a fight opened directly makes it here.</summary>
    private static void EnsureAds()
    {
        if (MobAdsNetwork.instance != null)
        {
            return;
        }

        var ads = new SceneObject("MobAdsNetwork").AddComponent<MobAdsNetwork>();
        ads.PackageName = Engine.Platform.Platform.PackageId;
        ads.InterstitialIds = ["house-interstitial-a", "house-interstitial-b", "house-interstitial-c"];
        ads.SceneObject.AddComponent<AdsStarter>();
    }

    private sealed record Arenas(SceneObject[] Entries, Arena Built);

    /// <summary>
    /// Three arena entries, one per area; only the running area's is built (the others would never be
    /// shown in this load and cost seconds to make). Its hazards and fall trigger are wired here.
    /// </summary>
    private static Arenas BuildArenas(Transform parent, int area)
    {
        var holder = new SceneObject("Arenas", parent);
        var entries = new SceneObject[3];
        Arena? built = null;
        for (var a = 1; a <= 3; a++)
        {
            if (a == area)
            {
                built = ArenaBuilder.Build(a, holder.Transform);
                entries[a - 1] = built.Root;
            }
            else
            {
                entries[a - 1] = new SceneObject($"Area {a} (not this level's)", holder.Transform);
            }

            entries[a - 1].SetActive(false);
        }

        built!.ApplyLook();
        built.GroundTrigger.AddComponent<GroundChecker>();
        return new Arenas(entries, built);
    }

    /// <summary>
    /// Thirteen level groups and start markers. Only the running level's group is filled with its knights:
    /// the others would stay hidden all through this load.
    /// </summary>
    private static (SceneObject[] Groups, SceneObject[] Markers) BuildLevels(Transform parent, int level, LevelDef running, int runSeed, int attempt)
    {
        var groupsRoot = new SceneObject("Levels", parent);
        var markersRoot = new SceneObject("Level Positions", parent);
        var groups = new SceneObject[LevelTable.Count];
        var markers = new SceneObject[LevelTable.Count];
        for (var i = 0; i < LevelTable.Count; i++)
        {
            var def = LevelTable.Levels[i];
            groups[i] = new SceneObject($"Level {i + 1}", groupsRoot.Transform, active: false);
            var m = new SceneObject($"Start {i + 1}", markersRoot.Transform);
            m.Transform.LocalPosition = def.PlayerStart;
            m.Transform.LocalEulerAngles = new Vector3(0f, def.PlayerYaw, 0f);
            markers[i] = m;
        }

        if (level >= 1 && level <= LevelTable.Count)
        {
            foreach (var ai in LevelKnights.Spawn(running, groups[level - 1].Transform, runSeed: runSeed, attempt: attempt))
            {
                WireTrails(ai);
                Motion.KnightHealthBar.Build(ai.GetComponent<MeleeCharacter>()!);
            }
        }

        return (groups, markers);
    }

    // An enemy's sword trails follow its own swings, switched at once.
    private static void WireTrails(MeleeAI ai)
    {
        var trails = ai.SceneObject.AddComponent<TrailHandler>();
        trails.sword = [.. ai.SceneObject.GetComponentsInChildren<WeaponTrail>(includeInactive: true).Select(t => t.SceneObject)];
        var events = ai.GetComponent<MeleeCharacter>()!.Events;
        events.SwingStart.AddListener(trails.EnableTrail);
        events.SwingEnd.AddListener(trails.DisableTrail);
    }

    private static SceneObject BuildPlayer(GameManager gm, out ThirdPersonCamera orbit, out PlayerController control, out Knight knight)
    {
        knight = KnightBuilder.Build(null, KnightLook.Player(gm.Sword, gm.Shield, gm.Armour) with { AllWeapons = true });
        var armour = knight.BodyRenderer.SceneObject.AddComponent<Bladeholm.Game.Gameplay.Armour>();
        armour.mats = [KnightMaterials.Armour(1), KnightMaterials.Armour(2), KnightMaterials.Armour(3)];
        control = knight.Root.AddComponent<PlayerController>();

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.ClearFlags = CameraClear.Skybox;
        orbit = camObj.AddComponent<ThirdPersonCamera>();
        orbit.Target = knight.Root.Transform;
        control.Camera = orbit;
        return knight.Root;
    }

    private static SoundController BuildSoundBank(int area)
    {
        var obj = new SceneObject("Sound Controller");
        var bank = obj.AddComponent<SoundController>();
        bank.GameplaySound = Source(obj, "Gameplay Music", GameAudio.AreaMusic(area), loop: true);
        bank.GameplaySound.Duckable = true;
        // Music: the sounds slider leaves it alone, the music volume alone sets it.
        bank.GameplaySound.IsMusic = true;
        bank.playerDead = Sting(obj, "Player Dead", GameAudio.PlayerDeath);
        bank.enemyDead = Source(obj, "Enemy Dead", GameAudio.EnemyDeath);
        bank.levelWin = Sting(obj, "Level Win", GameAudio.WinSting);
        bank.levelFail = Sting(obj, "Level Fail", GameAudio.FailSting);
        bank.playerHit = Source(obj, "Player Hit", GameAudio.PlayerHit);
        bank.enemyHit = Source(obj, "Enemy Hit", GameAudio.EnemyHit);
        return bank;
    }

    // Area 1 is a timber yard, area 2 a castle's flagstones, area 3 a basalt citadel.
    private static GroundKind GroundOf(int area) => area switch
    {
        1 => GroundKind.Wood,
        2 => GroundKind.Stone,
        _ => GroundKind.Basalt,
    };

    // A sting lowers the music while it plays.
    private static AudioSource Sting(SceneObject bank, string name, AudioClip clip)
    {
        var source = Source(bank, name, clip);
        source.DucksMusic = true;
        return source;
    }

    private static AudioSource Source(SceneObject bank, string name, AudioClip clip, bool loop = false)
    {
        var source = new SceneObject(name, bank.Transform).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }
}

/// <summary>The health bar's "health / maximum" texts, each made once, so a hit makes no new string.</summary>
internal sealed class HealthNumbers(float max)
{
    private readonly string?[] _texts = new string?[(int)MathF.Max(0f, max) + 1];

    public string For(float health)
    {
        var n = (int)Math.Clamp(MathF.Ceiling(health), 0f, _texts.Length - 1);
        return _texts[n] ??= string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{n} / {_texts.Length - 1}");
    }
}
