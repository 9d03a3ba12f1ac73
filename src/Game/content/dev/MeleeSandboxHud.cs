/*
 * Draws the sandbox's overlay and keeps it in step with the fight. Build creates the whole widget
 * tree once, hides the banner and lock marker, and adds touch controls on request. From then on
 * OnLateFrame reads the player, the list of characters and the camera's lock target; nothing has
 * to notify the HUD. Health, count and banner are rewritten only when their shown value changes,
 * while the marker is placed anew each frame. The sandbox director takes the joystick from here
 * and handles the restart keys named in the hint.
 */
using System.Globalization;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Melee.Input;
using Bladeholm.Melee;
using Bladeholm.Melee.Camera;
using Bladeholm.Melee.Characters;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Game.Content.Dev;

/// <summary>
/// The sandbox HUD: the player's health bar, how many knights are left, a marker (with the foe's own
/// health) on the locked-on knight, the controls, and a banner when the fight is over. With touch
/// controls it also carries the movement stick, the look pad and the action buttons.
/// </summary>
public sealed class MeleeSandboxHud : Behaviour
{
    private static readonly Color BarBack = new(0.08f, 0.08f, 0.10f, 0.8f);
    private static readonly Color BarFill = new(0.78f, 0.14f, 0.12f);
    private static readonly Color FoeFill = new(0.95f, 0.65f, 0.2f);
    private static readonly Color TextBack = new(0.05f, 0.05f, 0.07f, 0.6f);

    private Canvas? _canvas;
    /// <summary>
    /// The last values put on screen. They start at numbers the fight does not produce, so the
    /// first late frame with a player fills in every text.
    /// </summary>
    private int _shownHealth = int.MinValue;
    private int _shownMax = int.MinValue;
    private int _shownLeft = -1;
    private int _shownOutcome = -1;

    public ThirdPersonCamera? Orbit { get; set; }

    public MeleeCharacter? Player { get; set; }

    /// <summary>
    /// Build sets this and the other widgets, and the late-frame code relies on it with "!". A HUD
    /// component added without Build would throw as soon as it had a Player.
    /// </summary>
    public Image? HealthFill { get; private set; }

    public Text? HealthText { get; private set; }

    public Text? EnemiesText { get; private set; }

    public UiRect? LockMarker { get; private set; }

    public Image? FoeHealthFill { get; private set; }

    public Text? Banner { get; private set; }

    /// <summary>
    /// Stays null without touch controls; the director tests for that before handing the stick to
    /// the player's controller.
    /// </summary>
    public OnScreenJoystick? Joystick { get; private set; }

    public static MeleeSandboxHud Build(ThirdPersonCamera orbit, MeleeCharacter player, bool touch, string difficulty)
    {
        var root = new SceneObject("Sandbox HUD");
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 0.5f;
        root.AddComponent<UiRect>();
        var hud = root.AddComponent<MeleeSandboxHud>();
        hud._canvas = canvas;
        hud.Orbit = orbit;
        hud.Player = player;

        var top = new Vector2(0f, 1f);
        var bar = Rect(root.Transform, "Health Bar", top, new Vector2(40f, -40f), new Vector2(560f, 36f));
        Paint(bar, BarBack);
        var fill = Rect(bar.Transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Replaces the zero size given above: the fill follows its bar with a margin of 4 on each
        // side. The other zero-sized children here are stretched in the same way.
        fill.GetComponent<UiRect>()!.Stretch(4f);
        hud.HealthFill = Paint(fill, BarFill);
        // With a horizontal fill, FillAmount from 0 to 1 is the share of the bar drawn, so the
        // rectangle itself is never resized.
        hud.HealthFill.FillMethod = ImageFillMethod.Horizontal;
        hud.HealthText = Label(bar.Transform, "Health Text", Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 26f, TextAnchor.MiddleCenter);
        hud.HealthText.SceneObject.GetComponent<UiRect>()!.Stretch();

        var countBack = Rect(root.Transform, "Enemies Back", new Vector2(1f, 1f), new Vector2(-40f, -34f), new Vector2(300f, 48f));
        Paint(countBack, TextBack);
        hud.EnemiesText = Label(countBack.Transform, "Enemies", Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 32f, TextAnchor.MiddleCenter);
        hud.EnemiesText.SceneObject.GetComponent<UiRect>()!.Stretch();
        // Plain text, not read from the key bindings. A changed control, here or in the director's
        // F2, F3, R and Escape handling, needs its wording changed by hand.
        var hint = touch
            ? $"Stick: move   Pad: look   Buttons: attack, strong, block, roll, lock   R again   F2 keyboard   F3 difficulty ({difficulty})"
            : $"WASD move  Mouse look  LMB/J attack  RMB/K strong  Shift block  Space roll  Q lock (wheel, Z/C switch)  R again  Esc mouse  F2 touch  F3 difficulty ({difficulty})";
        // Light text over a bright arena needs a dark strip under it to be read at a glance.
        var hintBack = Rect(root.Transform, "Hint Back", Vector2.Zero, new Vector2(24f, 18f), new Vector2(1872f, 54f));
        Paint(hintBack, TextBack);
        var hintText = Label(hintBack.Transform, "Hint", Vector2.Zero, Vector2.Zero, Vector2.Zero, hint, 26f, TextAnchor.MiddleCenter);
        hintText.SceneObject.GetComponent<UiRect>()!.Stretch(6f);
        hintText.Color = new Color(1f, 1f, 1f, 0.92f);
        var bannerBack = Rect(root.Transform, "Banner Back", new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), new Vector2(1100f, 110f));
        // Centres the strip on its anchor, so it sits 160 units above the middle of the screen.
        bannerBack.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        Paint(bannerBack, TextBack);
        hud.Banner = Label(bannerBack.Transform, "Banner", Vector2.Zero, Vector2.Zero, Vector2.Zero, "", 60f, TextAnchor.MiddleCenter);
        hud.Banner.SceneObject.GetComponent<UiRect>()!.Stretch();
        hud.Banner.Bold = true;
        bannerBack.SetActive(false);

        // The marker sits on the locked knight; its own small bar shows that knight's health.
        var marker = Rect(root.Transform, "Lock Marker", Vector2.Zero, Vector2.Zero, new Vector2(64f, 64f));
        Paint(marker, new Color(1f, 0.88f, 0.3f, 0.95f)).Sprite = SandboxTextures.Ring;
        hud.LockMarker = marker.GetComponent<UiRect>();
        hud.LockMarker!.Pivot = new Vector2(0.5f, 0.5f);
        // A child of the marker, so it moves and hides with it. It hangs 14 units above the
        // marker's top edge, growing upward from its bottom pivot.
        var foeBar = Rect(marker.Transform, "Foe Health", new Vector2(0.5f, 1f), new Vector2(0f, 14f), new Vector2(120f, 12f));
        foeBar.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0f);
        Paint(foeBar, BarBack);
        var foeFill = Rect(foeBar.Transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        foeFill.GetComponent<UiRect>()!.Stretch(2f);
        hud.FoeHealthFill = Paint(foeFill, FoeFill);
        hud.FoeHealthFill.FillMethod = ImageFillMethod.Horizontal;
        marker.SetActive(false);

        if (touch)
        {
            hud.BuildTouchControls(root.Transform);
        }

        return hud;
    }

    protected override void OnLateFrame()
    {
        var p = Player;
        if (p == null)
        {
            return;
        }

        // Rounds up so that a knight with 0.4 health left reads 1 and not 0.
        var health = (int)MathF.Ceiling(p.Health);
        var max = (int)MathF.Ceiling(p.MaxHealth);
        // The comparison uses the rounded numbers, so the bar moves in whole points too: a drop
        // from 57.8 to 57.2 stays at 58 and redraws nothing.
        if (health != _shownHealth || max != _shownMax)
        {
            _shownHealth = health;
            _shownMax = max;
            // The fill uses the exact ratio, 0.75 for 75 of 100, and a maximum of zero gives an
            // empty bar instead of a division by zero.
            HealthFill!.FillAmount = max > 0 ? p.Health / p.MaxHealth : 0f;
            HealthText!.Value = string.Create(CultureInfo.InvariantCulture, $"{health} / {max}");
        }

        var left = 0;
        var all = MeleeCharacter.All;
        for (var i = 0; i < all.Count; i++)
        {
            // Counts living foes afresh each frame, so deaths and new arrivals need no bookkeeping
            // here.
            if (all[i] != p && !all[i].IsDead && p.IsFoe(all[i]))
            {
                left++;
            }
        }

        if (left != _shownLeft)
        {
            _shownLeft = left;
            EnemiesText!.Value = left == 1 ? "1 knight left" : string.Create(CultureInfo.InvariantCulture, $"{left} knights left");
        }

        // Death is tested first: if the player and the last foe fall together, the result is
        // defeat. With no foes at all, as when the sandbox is set to zero enemies, the outcome is
        // victory from the start.
        var outcome = p.IsDead ? 1 : left == 0 ? 2 : 0;
        if (outcome != _shownOutcome)
        {
            _shownOutcome = outcome;
            Banner!.Value = outcome switch
            {
                1 => "Defeated \u2014 R to try again",
                2 => "Victory \u2014 R to fight again",
                _ => "",
            };
            // The text's parent is the dark strip, so switching that shows or hides both together.
            Banner.Transform.Parent!.SceneObject.SetActive(outcome != 0);
        }

        PlaceMarker();
    }

    /// <summary>
    /// Hides the marker when there is no lock target, camera or canvas; otherwise moves it over the
    /// foe and updates the foe's bar. The active state is compared first, so SetActive runs only on
    /// a change.
    /// </summary>
    private void PlaceMarker()
    {
        var marker = LockMarker!;
        var foe = Orbit?.LockTarget;
        // Looked up on the orbit's own object, so the camera component must sit beside
        // ThirdPersonCamera, as the sandbox builds it.
        var cam = Orbit?.GetComponent<Engine.Rendering.Camera>();
        if (foe == null || cam == null || _canvas == null)
        {
            if (marker.SceneObject.ActiveSelf)
            {
                marker.SceneObject.SetActive(false);
            }

            return;
        }

        // Aims 1.3 above the foe's position, not at its base. Z is the depth in front of the
        // camera; at zero or less the foe is not ahead, and X and Y would put the marker in a
        // misleading place.
        var screen = cam.WorldToScreenPoint(foe.Position + new Vector3(0f, 1.3f, 0f));
        var visible = screen.Z > 0f;
        if (marker.SceneObject.ActiveSelf != visible)
        {
            marker.SceneObject.SetActive(visible);
        }

        if (!visible)
        {
            return;
        }

        // Turns window pixels into canvas units. With a factor of 0.5, pixel (480, 270) becomes
        // (960, 540). A factor of zero is replaced by 1 to avoid dividing by it.
        var scale = _canvas.ScaleFactor > 0f ? _canvas.ScaleFactor : 1f;
        marker.AnchoredPosition = new Vector2(screen.X, screen.Y) / scale;
        // Written every frame, unlike the player's bar, because the target itself can change
        // between frames.
        FoeHealthFill!.FillAmount = foe.MaxHealth > 0f ? foe.Health / foe.MaxHealth : 0f;
    }

    private void BuildTouchControls(Transform root)
    {
        var stick = Rect(root, "Joystick", Vector2.Zero, new Vector2(90f, 110f), new Vector2(320f, 320f));
        Paint(stick, new Color(1f, 1f, 1f, 0.3f), takesPointer: true).Sprite = SandboxTextures.Disc;
        var knob = Rect(stick.Transform, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f));
        Paint(knob, new Color(1f, 1f, 1f, 0.6f)).Sprite = SandboxTextures.Disc;
        Joystick = stick.AddComponent<OnScreenJoystick>();
        Joystick.Radius = 110f;
        Joystick.Handle = knob.GetComponent<UiRect>();
        Joystick.Enabled = false; // the director switches it on, as the game does at level start

        // With its bottom-left pivot at the middle of the bottom edge, the pad covers the right
        // half of the 1920 by 1080 reference. It is painted fully clear but still takes the
        // pointer, so drags there reach it unseen.
        var pad = Rect(root, "Look Pad", new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(960f, 1080f));
        pad.GetComponent<UiRect>()!.Pivot = Vector2.Zero;
        Paint(pad, Color.Clear, takesPointer: true);
        pad.AddComponent<LookPad>();

        // Clear of the hint strip along the bottom edge.
        Button(root, "Weak", MeleeActions.WeakAttack, new Vector2(-170f, 210f), 150f);
        Button(root, "Strong", MeleeActions.StrongAttack, new Vector2(-340f, 170f), 120f);
        Button(root, "Block", MeleeActions.Block, new Vector2(-150f, 390f), 120f);
        Button(root, "Roll", MeleeActions.Dodge, new Vector2(-330f, 350f), 110f);
        Button(root, "Lock", MeleeActions.LockOn, new Vector2(-120f, 540f), 90f);
    }

    private static void Button(Transform root, string name, string action, Vector2 fromBottomRight, float size)
    {
        var b = Rect(root, name, new Vector2(1f, 0f), fromBottomRight, new Vector2(size, size));
        b.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        Paint(b, new Color(1f, 1f, 1f, 0.4f), takesPointer: true).Sprite = SandboxTextures.Disc;
        b.AddComponent<OnScreenButton>().Action = action;
        var label = Label(b.Transform, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, name, 30f, TextAnchor.MiddleCenter);
        label.SceneObject.GetComponent<UiRect>()!.Stretch();
        // Keeps the word from catching the press, which must land on the disc that carries the
        // action.
        label.RaycastTarget = false;
    }

    /// <summary>
    /// Position is the offset from the anchor. Place comes first, so callers that need another
    /// pivot or a stretch set it on the returned object afterwards.
    /// </summary>
    private static SceneObject Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Place(anchor, position, size);
        return o;
    }

    /// <summary>Only the touch controls take the pointer; the rest of the HUD lets clicks through to the fight.</summary>
    private static Image Paint(SceneObject o, Color color, bool takesPointer = false)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = takesPointer;
        return image;
    }

    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize, TextAnchor alignment)
    {
        var t = UiKit.Label(parent, name, value, fontSize, alignment);
        t.Rect().Place(anchor, position, size);
        return t;
    }
}
