using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Rendering;
using Bladeholm.Melee.Input;
using Bladeholm.Melee;
using Bladeholm.Melee.AI;
using Bladeholm.Melee.Camera;
using Bladeholm.Melee.Control;
using Bladeholm.Melee.Rig;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Characters;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Content.Dev;

/// <summary>What the melee sandbox is set up with; the desktop program may change it before loading.</summary>
public sealed class MeleeSandboxOptions
{
    /// <summary>How hard the three knights fight.</summary>
    public AiDifficulty Difficulty { get; set; } = AiDifficulty.Normal;

    /// <summary>Number of enemy knights.</summary>
    public int Enemies { get; set; } = 3;

    /// <summary>Put the on-screen stick, look pad and buttons up and read the axes from them.</summary>
    public bool TouchControls { get; set; }

    /// <summary>Capture the mouse so it turns the camera (Escape lets it go, a click takes it again).</summary>
    public bool CaptureMouse { get; set; } = true;

    public int Sword { get; set; } = 3;

    public int Shield { get; set; } = 2;

    public int Armour { get; set; } = 1;
}

/// <summary>
/// "melee-sandbox": a lit stone platform over a drop, the player's knight with the orbit camera and
/// the whole control set, three enemy knights with AI, and a HUD with a health bar and a lock-on
/// marker, for judging how the fighting feels.
/// </summary>
public static class MeleeSandbox
{
    public const string SceneName = "melee-sandbox";

    /// <summary>Top of the main deck.</summary>
    public const float DeckTop = 0f;

    public const float DeckSize = 22f;

    public static MeleeSandboxOptions Options { get; } = new();

    public static void Build(Scene scene)
    {
        var o = Options;
        Dress();
        BuildArena();

        // Arrows move and Space rolls here: they must not also walk focus over the HUD and press it.
        EngineRuntime.Current!.RequireSystem<Bladeholm.Engine.UI.UiSystem>().KeyboardNavigation = false;

        var player = KnightBuilder.Build(null, KnightLook.Player(o.Sword, o.Shield, o.Armour));
        player.Root.Transform.Position = new Vector3(0f, DeckTop, -6f);
        var control = player.Root.AddComponent<PlayerController>();
        if (o.Armour >= 2)
        {
            player.Character.ChangeMaxHealth(o.Armour == 2 ? 100f : 200f);
        }

        var camObj = new SceneObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        var cam = camObj.AddComponent<Engine.Rendering.Camera>();
        cam.FieldOfView = 55f;
        cam.ClearFlags = CameraClear.Skybox;
        var orbit = camObj.AddComponent<ThirdPersonCamera>();
        orbit.Target = player.Root.Transform;
        orbit.Yaw = 0f;
        control.Camera = orbit;

        var enemies = Math.Clamp(o.Enemies, 0, 12);
        for (var i = 0; i < enemies; i++)
        {
            var angle = (i - ((enemies - 1) * 0.5f)) * 0.55f;
            var pos = new Vector3(MathF.Sin(angle) * 6f, DeckTop, 3f + (MathF.Cos(angle) * 2f));
            var knight = KnightBuilder.Build(null, KnightLook.Enemy(1 + (i % 4), 1 + (i % 3), 1 + (i % 3), $"Enemy Knight {i + 1}") with { Rank = i % 4 });
            knight.Root.Transform.Position = pos;
            knight.Root.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 180f, 0f);
            var ai = knight.Root.AddComponent<MeleeAI>();
            ai.Difficulty = o.Difficulty;
        }

        var hud = MeleeSandboxHud.Build(orbit, player.Character, o.TouchControls, DifficultyName(o.Difficulty));
        var director = new SceneObject("Sandbox Director").AddComponent<MeleeSandboxDirector>();
        director.Player = player.Character;
        director.Control = control;
        director.Hud = hud;
        director.CaptureMouse = o.CaptureMouse && !o.TouchControls;
        director.Touch = o.TouchControls;
        director.Start = player.Root.Transform.Position;
    }

    private static string DifficultyName(AiDifficulty d)
    {
        foreach (var (name, preset) in AiDifficulty.Presets)
        {
            if (preset == d)
            {
                return name;
            }
        }

        return "custom";
    }

    private static void Dress()
    {
        var settings = RenderSettings.Current;
        if (settings != null)
        {
            settings.AmbientSkyColor = new Color(0.50f, 0.56f, 0.68f);
            settings.AmbientGroundColor = new Color(0.38f, 0.35f, 0.32f);
            settings.AmbientIntensity = 1.15f;
            settings.SkyColor = new Color(0.30f, 0.46f, 0.74f);
            settings.Fog = true;
            settings.FogColor = new Color(0.58f, 0.64f, 0.74f);
            settings.FogStart = 35f;
            settings.FogEnd = 140f;
            settings.ShadowDistance = 45f;
        }

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.LocalEulerAngles = new Vector3(50f, -40f, 0f);
        sun.Intensity = 1.15f;
        sun.Shadows = LightShadows.Soft;
    }

    /// <summary>The deck with open edges, a raised dais up a ramp, and pillars to get the camera into corners.</summary>
    private static void BuildArena()
    {
        // Laid stone everywhere: a flat colour gives the eye nothing to judge distance or speed by.
        var flags = SandboxTextures.Flagstones;
        var stone = new Material(new Color(0.52f, 0.5f, 0.47f), "Deck Stone") { MainTexture = flags, Smoothness = 0.1f };
        var dark = new Material(new Color(0.34f, 0.32f, 0.31f), "Dark Stone") { MainTexture = flags, Smoothness = 0.1f };
        var trim = new Material(new Color(0.52f, 0.42f, 0.3f), "Trim") { MainTexture = flags, Smoothness = 0.1f };
        var arena = new SceneObject("Arena");

        Block(arena, "Deck", new Vector3(0f, DeckTop - 0.5f, 0f), new Vector3(DeckSize, 1f, DeckSize), stone);
        Block(arena, "Deck Rim", new Vector3(0f, DeckTop - 1.6f, 0f), new Vector3(DeckSize - 1f, 1.2f, DeckSize - 1f), dark);

        // A dais in one corner, reached by a ramp.
        Block(arena, "Dais", new Vector3(7f, DeckTop + 0.4f, 7f), new Vector3(6f, 0.8f, 6f), dark);
        var ramp = Block(arena, "Ramp", new Vector3(7f, DeckTop + 0.15f, 2.6f), new Vector3(3f, 0.3f, 3.4f), trim);
        ramp.Transform.Rotation = MathUtil.FromEulerDegrees(-13f, 0f, 0f);

        // Pillars and a low wall: things for the camera to keep out of.
        Block(arena, "Pillar A", new Vector3(-6f, DeckTop + 2f, 5f), new Vector3(1f, 4f, 1f), dark);
        Block(arena, "Pillar B", new Vector3(-6f, DeckTop + 2f, -3f), new Vector3(1f, 4f, 1f), dark);
        Block(arena, "Pillar C", new Vector3(5.5f, DeckTop + 2f, -7f), new Vector3(1f, 4f, 1f), dark);
        Block(arena, "Low Wall", new Vector3(-9.5f, DeckTop + 0.6f, 1f), new Vector3(0.6f, 1.2f, 6f), trim);

        // A far floor below the deck edge, so a fall is seen to land somewhere.
        Block(arena, "Chasm Floor", new Vector3(0f, -40f, 0f), new Vector3(200f, 1f, 200f), dark);
    }

    private static SceneObject Block(SceneObject parent, string name, Vector3 center, Vector3 size, Material material)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.Position = center;
        var mesh = MeshBuilder.Box(size, name);
        SandboxTextures.WorldUv(mesh, center, SandboxTextures.FlagstoneTile);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }
}

/// <summary>
/// Runs the sandbox round: captures the mouse for the camera, R (or the gamepad's Back) starts over,
/// F2 switches the touch controls on or off, F3 moves to the next difficulty, and a fall off the deck
/// puts the player back at the start.
/// </summary>
public sealed class MeleeSandboxDirector : Behaviour
{
    public MeleeCharacter? Player { get; set; }

    public PlayerController? Control { get; set; }

    public MeleeSandboxHud? Hud { get; set; }

    public bool CaptureMouse { get; set; }

    public bool Touch { get; set; }

    public Vector3 Start { get; set; }

    /// <summary>Below this height the player has fallen off the deck.</summary>
    public float FallLimit { get; set; } = -25f;

    protected override void OnFirstFrame()
    {
        var input = MeleeInput.For(SceneObject.Runtime);
        input.Device = Touch ? InputDevice.TouchScreen : InputDevice.KeyboardGamepad;
        if (Touch && Hud?.Joystick != null)
        {
            Control?.EnableJoystick(Hud.Joystick.SceneObject);
        }

        SceneObject.Runtime.Input.CursorLocked = CaptureMouse;
    }

    private static AiDifficulty NextDifficulty(AiDifficulty current)
    {
        var presets = AiDifficulty.Presets;
        for (var i = 0; i < presets.Count; i++)
        {
            if (presets[i].Difficulty == current)
            {
                return presets[(i + 1) % presets.Count].Difficulty;
            }
        }

        return AiDifficulty.Normal;
    }

    private void Restart() => SceneObject.Runtime.Scenes.LoadScene(MeleeSandbox.SceneName);

    protected override void OnDestroyed()
    {
        if (CaptureMouse)
        {
            SceneObject.Runtime.Input.CursorLocked = false;
        }
    }

    protected override void OnFrame()
    {
        var raw = SceneObject.Runtime.Input;
        if (CaptureMouse)
        {
            if (raw.GetKeyDown(Key.Escape))
            {
                raw.CursorLocked = !raw.CursorLocked;
            }
            else if (!raw.CursorLocked && raw.GetMouseButtonDown(MouseButton.Left))
            {
                raw.CursorLocked = true;
            }
        }

        if (raw.GetKeyDown(Key.F2))
        {
            // Try the touch layout with the mouse standing in for a finger.
            MeleeSandbox.Options.TouchControls = !MeleeSandbox.Options.TouchControls;
            Restart();
            return;
        }

        if (raw.GetKeyDown(Key.F3))
        {
            MeleeSandbox.Options.Difficulty = NextDifficulty(MeleeSandbox.Options.Difficulty);
            Restart();
            return;
        }

        if (raw.GetKeyDown(Key.R) || raw.GetGamepadButtonDown(GamepadButton.Back))
        {
            Restart();
            return;
        }

        var p = Player;
        if (p != null && !p.IsDead && p.Position.Y < FallLimit)
        {
            p.Transform.Position = Start + new Vector3(0f, 0.2f, 0f);
            if (p.Body?.Body is { } body)
            {
                body.Velocity = Vector3.Zero;
            }

            p.ApplyDamage(new DamageRecord(25f, HitReaction.Stagger, ignoresBlock: true));
            Control?.Camera?.Snap();
        }
    }
}
