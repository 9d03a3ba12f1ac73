using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Camera;
using Bladeholm.Melee.Control;
using Bladeholm.Melee.Input;
using Bladeholm.Melee.Rig;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Characters;

namespace Bladeholm.Melee.Tests.Duels;

/// <summary>
/// A flat floor in the headless host, with knights put on it: the player (control and orbit camera)
/// and enemies with AI. Scripted players press keys through <see cref="InputState"/>.
/// </summary>
internal sealed class Arena : IDisposable
{
    public Arena(float floorSize = 60f)
    {
        Host = new HeadlessHost();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(floorSize, 1f, floorSize);
        MeleeInput.For(Host.Runtime);
    }

    public HeadlessHost Host { get; }

    public InputState Input => Host.Input;

    public PlayerController? Player { get; private set; }

    public ThirdPersonCamera? Camera { get; private set; }

    public List<MeleeAI> Enemies { get; } = new();

    /// <summary>A real knight from the package's builder, standing at <paramref name="position"/> facing <paramref name="yaw"/>.</summary>
    public static MeleeCharacter Knight(string name, Vector3 position, float yaw, MeleeTeam team)
    {
        var look = new KnightLook { Name = name, Team = team, IsPlayer = team == MeleeTeam.Player && name == "Player", Trails = false };
        var knight = KnightBuilder.Build(null, look);
        knight.Root.Transform.Position = position;
        knight.Root.Transform.Rotation = MathUtil.FromEulerDegrees(0f, yaw, 0f);
        return knight.Character;
    }

    public PlayerController AddPlayer(Vector3 position, float yaw = 0f)
    {
        var c = Knight("Player", position, yaw, MeleeTeam.Player);
        c.IsPlayer = true;
        Player = c.SceneObject.AddComponent<PlayerController>();
        var camObj = new SceneObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        camObj.AddComponent<Engine.Rendering.Camera>();
        Camera = camObj.AddComponent<ThirdPersonCamera>();
        Camera.Target = c.Transform;
        Camera.Yaw = yaw;
        Player.Camera = Camera;
        return Player;
    }

    public MeleeAI AddEnemy(string name, Vector3 position, float yaw = 180f, AiDifficulty? difficulty = null, int seed = 0)
    {
        var c = Knight(name, position, yaw, MeleeTeam.Enemy);
        var ai = c.SceneObject.AddComponent<MeleeAI>();
        ai.Difficulty = difficulty ?? AiDifficulty.Normal;
        ai.Seed = seed == 0 ? 1000 + Enemies.Count : seed;
        Enemies.Add(ai);
        return ai;
    }

    public MeleeCharacter PlayerKnight => Player!.Character!;

    /// <summary>Holds the key for one frame, written after the frame's input roll-over as a host does.</summary>
    public void Tap(Key key)
    {
        var before = Host.BeforeFrame;
        Host.BeforeFrame = input =>
        {
            before?.Invoke(input);
            input.SetKey(key, true);
        };
        Host.Step();
        Host.BeforeFrame = before;
        Input.SetKey(key, false);
    }

    public void Dispose() => Host.Dispose();
}
