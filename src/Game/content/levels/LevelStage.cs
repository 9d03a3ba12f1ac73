using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Game.Content.Arenas;
using Bladeholm.Melee;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Camera;
using Bladeholm.Melee.Control;
using Bladeholm.Melee.Rig;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Content.Levels;

/// <summary>
/// One level set out in the running scene with nothing else: the area's arena and light, the player's
/// knight with its control and orbit camera on the level's start marker, and the level's knights.
/// The arena preview plays on it; tests and benchmarks fight on it without the gameplay flow.
/// </summary>
public sealed class LevelStage
{
    private LevelStage(LevelDef level, Arena arena, MeleeCharacter player, PlayerController control, ThirdPersonCamera camera, List<MeleeAI> enemies)
    {
        Level = level;
        Arena = arena;
        Player = player;
        Control = control;
        Camera = camera;
        Enemies = enemies;
    }

    public LevelDef Level { get; }

    public Arena Arena { get; }

    public MeleeCharacter Player { get; }

    public PlayerController Control { get; }

    public ThirdPersonCamera Camera { get; }

    public IReadOnlyList<MeleeAI> Enemies { get; }

    /// <summary>Knights of the level still standing.</summary>
    public int EnemiesLeft
    {
        get
        {
            var n = 0;
            foreach (var e in Enemies)
            {
                if (e.GetComponent<MeleeCharacter>() is { IsDead: false })
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>
    /// Builds level <paramref name="level"/> (clamped to 1..13) with the player carrying <paramref name="loadout"/>;
    /// the knights fight as <paramref name="runSeed"/> makes them (see <see cref="LevelKnights.SeedOf"/>).
    /// </summary>
    public static LevelStage Build(int level, Loadout loadout, bool trails = true, int runSeed = 1)
    {
        var def = LevelTable.For(level);
        loadout = loadout.Clamped();
        var arena = ArenaBuilder.Build(def.Area, null);
        arena.ApplyLook();

        var look = KnightLook.Player(loadout.Sword, loadout.Shield, loadout.Armour) with { Trails = trails };
        var player = KnightBuilder.Build(null, look);
        player.Root.Transform.Position = arena.Root.Transform.TransformPoint(def.PlayerStart);
        player.Root.Transform.Rotation = MathUtil.FromEulerDegrees(0f, def.PlayerYaw, 0f);
        var control = player.Root.AddComponent<PlayerController>();
        var bonus = LoadoutStats.Armour(loadout.Armour).BonusHealth;
        if (bonus > 0f)
        {
            player.Character.ChangeMaxHealth(bonus);
            player.Character.AddHealth(bonus);
        }

        var camObj = new SceneObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        var cam = camObj.AddComponent<Engine.Rendering.Camera>();
        cam.FieldOfView = 55f;
        cam.ClearFlags = CameraClear.Skybox;
        var orbit = camObj.AddComponent<ThirdPersonCamera>();
        orbit.Target = player.Root.Transform;
        orbit.Yaw = def.PlayerYaw;
        control.Camera = orbit;

        var group = new SceneObject($"Level {def.Number}", arena.Root.Transform);
        var enemies = LevelKnights.Spawn(def, group.Transform, trails, runSeed);
        return new LevelStage(def, arena, player.Character, control, orbit, enemies);
    }
}
