using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Gameplay;
using Bladeholm.Melee;
using Bladeholm.Melee.Input;
using static Bladeholm.Game.Content.Gameplay.HudWidgets;
using Bladeholm.Engine.Input;
using Bladeholm.Melee.Characters;
using Color = Bladeholm.Engine.Color;

namespace Bladeholm.Game.Content.Gameplay;

/// <summary>
/// Level 1's lessons and level 2's gate in the gameplay scene: the lesson chain with its five hints, the
/// marked zone to walk into, the one-time welcome card, the look hook on the look pad, the level-2 hint,
/// and the player's attack, block and lock-on events bound to them. Built for every level (the
/// behaviours act only in theirs); the zone only in level 1, inside its level group.
/// </summary>
internal static class TutorialContent
{
    /// <summary>Where the zone lies from the player's start: ahead and a little to the right, in view.</summary>
    public static readonly Vector3 ZoneOffset = new(2.5f, 0f, 6.5f);

    public const float ZoneRadius = 1.4f;

    private sealed record Lesson(string Name, string Heading, string Action, string Format, string Touch);

    // The five lessons in order; the hints name the controls of the device in use.
    private static readonly Lesson[] Lessons =
    [
        new("Move Hint", "Walk into the glowing circle", MeleeActions.Move, "{0}", "The stick at the bottom left"),
        new("Look Hint", "Look around", MeleeActions.Look, "{0}", "Drag on the right half of the screen"),
        new("Weak Attack Hint", "Weak attack: a quick slash", MeleeActions.WeakAttack, "{0}", "The Weak button"),
        new("Strong Attack Hint", "Strong attack: a heavy blow", MeleeActions.StrongAttack, "{0}", "The Strong button"),
        new("Block Hint", "Block: raise your shield", MeleeActions.Block, "Hold {0}", "Hold the Block button"),
    ];

    private static readonly (string Caption, string Action, string Touch)[] Overview =
    [
        ("Move", MeleeActions.Move, "the stick, bottom left"),
        ("Look", MeleeActions.Look, "drag on the right"),
        ("Weak attack", MeleeActions.WeakAttack, "the Weak button"),
        ("Strong attack", MeleeActions.StrongAttack, "the Strong button"),
        ("Block", MeleeActions.Block, "the Block button"),
    ];

    public static void Build(GamePlayScript gps, int level, SceneObject levelGroup, Vector3 playerStart, bool touch)
    {
        var canvas = gps.canvas!.Transform;
        var obj = new SceneObject("Tutorial Lessons");
        var devices = obj.AddComponent<ControlsInUse>();
        devices.SetTouch(touch);
        var lessons = obj.AddComponent<L1Script>();
        var l2 = obj.AddComponent<L2Script>();

        // The hints sit under the input blocker and the popups, so a popup covers them.
        var at = gps.zeroAlpha!.Transform.SiblingIndex;
        var hints = new SceneObject[Lessons.Length];
        for (var i = 0; i < Lessons.Length; i++)
        {
            hints[i] = LessonPanel(canvas, Lessons[i], i, devices);
            hints[i].Transform.SetSiblingIndex(at++);
        }

        lessons.tags = hints;

        var gate = GatePanel(canvas, devices);
        gate.Transform.SetSiblingIndex(at++);
        l2.tag = gate;

        var tutorial = new SceneObject("Tutorial").AddComponent<Tutorial>();
        var welcome = WelcomeCard(canvas, devices);
        welcome.Transform.SetSiblingIndex(at);
        tutorial.tags = [welcome];

        var lookGroup = gps.controls[1];
        var hook = lookGroup.AddComponent<LookPadHook>();
        hook.pad = lookGroup.GetComponentInChildren<LookPad>(includeInactive: true);
        hook.touch = touch;

        var hub = MeleeEventHub.Current;
        hub.WeakAttack.AddListener(lessons.WeakAttacked);
        hub.StrongAttack.AddListener(lessons.StrongAttacked);
        hub.Block.AddListener(lessons.Blocked);
        hub.LockOn.AddListener(l2.Locked);

        if (level == 1)
        {
            Zone(levelGroup.Transform, playerStart + ZoneOffset);
        }
    }

    /// <summary>The zone to walk into: a box trigger, and as its first child a glowing ring on the ground.</summary>
    public static SceneObject Zone(Transform parent, Vector3 at)
    {
        var zone = new SceneObject("Zone", parent);
        zone.Transform.LocalPosition = at;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(ZoneRadius * 1.6f, 2.4f, ZoneRadius * 1.6f);
        box.Center = new Vector3(0f, 1.2f, 0f);
        zone.AddComponent<L1Colliders>().collide = ColliderType.Collider1;

        var marker = new SceneObject("Marker", zone.Transform);
        var glow = new Material(new Color(1f, 0.78f, 0.3f, 0.35f), "Zone Glow")
        {
            Blend = BlendMode.Transparent,
            Unlit = true,
            DoubleSided = true,
            EmissionColor = new Color(1f, 0.7f, 0.25f),
        };
        glow.EnableKeyword(Material.EmissionKeyword);
        var disc = new SceneObject("Disc", marker.Transform);
        disc.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        Draw(disc, MeshBuilder.Cylinder(ZoneRadius, 0.02f, 40, name: "Zone Disc"), glow);

        var wall = new Material(glow) { Name = "Zone Wall", Color = new Color(1f, 0.82f, 0.4f, 0.22f), Blend = BlendMode.Additive };
        var column = new SceneObject("Column", marker.Transform);
        column.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        Draw(column, MeshBuilder.Cylinder(ZoneRadius, 1.2f, 40, caps: false, name: "Zone Column"), wall);
        return zone;
    }

    private static void Draw(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = false;
        r.ReceiveShadows = false;
    }

    // A card at the top of the screen: which lesson, what to do, and the controls that do it.
    private static SceneObject LessonPanel(Transform canvas, Lesson lesson, int index, ControlsInUse devices)
    {
        var theme = UiKit.ThemeOf(canvas);
        var panel = Card(canvas, lesson.Name, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(1100f, 200f));
        Label(panel.Transform, "Step", new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(1040f, 36f),
            $"TRAINING  {index + 1} / {Lessons.Length}", TextRole.Small, color: theme.TextMuted);
        Label(panel.Transform, "Heading", new Vector2(0.5f, 0.5f), new Vector2(0f, 18f), new Vector2(1040f, 60f),
            lesson.Heading, TextRole.Heading).Bold = true;
        var keys = Label(panel.Transform, "Controls", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(1040f, 52f),
            "", TextRole.Body, color: theme.Accent);
        keys.Bold = true;
        Hint(panel, keys, lesson.Action, lesson.Format, lesson.Touch, devices);
        panel.SetActive(false);
        return panel;
    }

    // Level 2's one line: lock on first, and the sword and shield answer.
    private static SceneObject GatePanel(Transform canvas, ControlsInUse devices)
    {
        var theme = UiKit.ThemeOf(canvas);
        var panel = Card(canvas, "Lock On Hint", new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(1300f, 90f));
        var line = Fill(panel.Transform, "Line", "", TextRole.Body, theme.Text);
        line.Bold = true;
        Hint(panel, line, MeleeActions.LockOn, "{0} to lock on to the knight: then your sword and shield are ready",
            "Tap Lock to lock on to the knight: then your sword and shield are ready", devices);
        panel.SetActive(false);
        return panel;
    }

    // The first-ever play's overview of the controls, grown in and out by the one-time animation.
    private static SceneObject WelcomeCard(Transform canvas, ControlsInUse devices)
    {
        var theme = UiKit.ThemeOf(canvas);
        var card = Card(canvas, "Welcome Card", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(720f, 460f));
        Label(card.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(660f, 60f),
            "Welcome to the training yard", TextRole.Heading, color: theme.Accent).Bold = true;
        for (var i = 0; i < Overview.Length; i++)
        {
            var (caption, action, touchName) = Overview[i];
            var y = 80f - (i * 60f);
            Label(card.Transform, caption, new Vector2(0.5f, 0.5f), new Vector2(-180f, y), new Vector2(280f, 50f),
                caption, TextRole.Body, TextAnchor.MiddleLeft, theme.TextMuted);
            var keys = Label(card.Transform, caption + " Controls", new Vector2(0.5f, 0.5f), new Vector2(150f, y), new Vector2(380f, 50f),
                "", TextRole.Body, TextAnchor.MiddleLeft);
            keys.Bold = true;
            Hint(keys.SceneObject, keys, action, "{0}", touchName, devices);
        }

        card.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        return card;
    }

    private static SceneObject Card(Transform canvas, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var panel = UiKit.Panel(canvas, name);
        panel.RaycastTarget = false; // a hint never takes a press meant for the controls under it
        var r = panel.Rect();
        r.Place(anchor, position, size);
        return panel.SceneObject;
    }

    private static void Hint(SceneObject on, Text text, string action, string format, string touch, ControlsInUse devices)
    {
        var hint = on.AddComponent<LessonHint>();
        hint.text = text;
        hint.action = action;
        hint.format = format;
        hint.touchControls = touch;
        hint.devices = devices;
        // Written now as well: a hint shown on the first frame comes to life only on the next.
        var runtime = on.Runtime;
        MeleeInput.For(runtime);
        text.Value = hint.Compose(runtime.RequireSystem<InputActions>().Bindings, devices.Device);
    }
}
