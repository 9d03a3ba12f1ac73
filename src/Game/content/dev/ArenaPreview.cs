using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Arenas;
using Bladeholm.Game.Content.Levels;
using Bladeholm.Melee;
using Bladeholm.Melee.Control;
using Bladeholm.Melee.Input;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Combat;

namespace Bladeholm.Game.Content.Dev;

/// <summary>
/// "arena-preview" (level 2) and "arena-preview-N" (level N): a level's arena, light and knights with the
/// player on the level's start marker, to walk round and fight in without the gameplay flow.
/// Comma and period step through the levels, F4 lets a patient autopilot fight, F5 shows the arena
/// from above, R starts over; a fall puts the player back on the start marker.
/// </summary>
public sealed class ArenaPreview : Behaviour
{
    public const string SceneName = "arena-preview";

    private const string Hint = "WASD move  Mouse look  LMB/J attack  RMB/K strong  Shift block  Space roll  Q lock   , . level   F4 autopilot   F5 overview   R again";

    private LevelStage? _stage;
    private bool _overview;

    public int Level { get; private set; }

    public bool Overview => _overview;

    public static string NameFor(int level) => $"{SceneName}-{Math.Clamp(level, 1, LevelTable.Count)}";

    /// <summary>"arena-preview" and one "arena-preview-N" per level, from build index <paramref name="firstIndex"/> on.</summary>
    public static IEnumerable<SceneEntry> Entries(int firstIndex)
    {
        yield return new SceneEntry(SceneName, firstIndex, s => Build(s, 2), "level 2's arena and knight, to walk and fight in");
        for (var level = 1; level <= LevelTable.Count; level++)
        {
            var n = level;
            yield return new SceneEntry(NameFor(n), firstIndex + n, s => Build(s, n), $"level {n}'s arena and knights");
        }
    }

    public static void Build(Scene scene, int level)
    {
        // Arrows move and Space rolls here: they must not also walk focus over the HUD.
        EngineRuntime.Current!.RequireSystem<UiSystem>().KeyboardNavigation = false;
        var stage = LevelStage.Build(level, Loadout.Default);
        var def = stage.Level;
        var hud = MeleeSandboxHud.Build(stage.Camera, stage.Player, touch: false, difficulty: "");
        foreach (var text in hud.SceneObject.GetComponentsInChildren<Text>())
        {
            if (text.SceneObject.Name == "Hint")
            {
                text.Value = Hint;
            }
        }

        var director = new SceneObject("Arena Preview").AddComponent<ArenaPreview>();
        director._stage = stage;
        director.Level = def.Number;
        Log.Info($"Arena preview: level {def.Number}, {ArenaBuilder.AreaName(def.Area)}, {def.Enemies.Count} knights, target {def.Target}");
    }

    protected override void OnFirstFrame()
    {
        MeleeInput.For(SceneObject.Runtime).Device = InputDevice.KeyboardGamepad;
        SceneObject.Runtime.Input.CursorLocked = true;
    }

    protected override void OnDestroyed() => SceneObject.Runtime.Input.CursorLocked = false;

    protected override void OnFrame()
    {
        var raw = SceneObject.Runtime.Input;
        var scenes = SceneObject.Runtime.Scenes;
        if (raw.GetKeyDown(Key.Escape))
        {
            raw.CursorLocked = !raw.CursorLocked;
        }

        if (raw.GetKeyDown(Key.R))
        {
            scenes.LoadScene(NameFor(Level));
            return;
        }

        if (raw.GetKeyDown(Key.Period) || raw.GetKeyDown(Key.Comma))
        {
            var next = Level + (raw.GetKeyDown(Key.Period) ? 1 : -1);
            scenes.LoadScene(NameFor(((next + LevelTable.Count - 1) % LevelTable.Count) + 1));
            return;
        }

        var stage = _stage;
        if (stage == null)
        {
            return;
        }

        if (raw.GetKeyDown(Key.F4))
        {
            var pilot = SceneObject.Runtime.RequireSystem<AutopilotInput>();
            pilot.Pilot = pilot.Pilot == null ? new PatientDuellist(stage).Act : null;
        }

        if (raw.GetKeyDown(Key.F5))
        {
            _overview = !_overview;
            stage.Camera.Enabled = !_overview;
            if (!_overview)
            {
                stage.Camera.Snap();
            }
        }

        if (_overview)
        {
            // From high over the corner opposite the open edge, so the drop is seen across the deck.
            var a = stage.Arena;
            var reach = a.FightHalfSize + ArenaBuilder.DirtWidth;
            var side = new Vector3(a.OpenEdge.Z, 0f, -a.OpenEdge.X);
            var eye = a.Root.Transform.TransformPoint((-a.OpenEdge * reach * 1.25f) + (side * reach * 0.6f) + new Vector3(0f, reach * 1.15f, 0f));
            stage.Camera.Transform.Position = eye;
            stage.Camera.Transform.LookAt(a.Root.Transform.TransformPoint(new Vector3(0f, a.DeckHeight - 2f, 0f)));
        }

        var p = stage.Player;
        if (!p.IsDead && p.Position.Y < stage.Arena.DeckHeight - 6f)
        {
            p.Transform.Position = stage.Arena.Root.Transform.TransformPoint(stage.Level.PlayerStart + new Vector3(0f, 0.2f, 0f));
            if (p.Body?.Body is { } body)
            {
                body.Velocity = Vector3.Zero;
            }

            stage.Camera.Snap();
        }
    }

}

/// <summary>Presses keys for a scripted player at the very start of each frame, before the actions read them.</summary>
public sealed class AutopilotInput : EngineSystem
{
    public override SystemSlot Slot => SystemSlot.First;

    public Action<InputState>? Pilot { get; set; }

    public override void BeginFrame() => Pilot?.Invoke(Runtime.Input);

    public override void SceneUnloaded(Scene scene) => Pilot = null;
}
