using System.Globalization;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.Services.Ads;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Frontend;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Content.Dev;

/// <summary>
/// Plays the whole game the way a person at the keyboard does: on a screen with buttons it reads their
/// labels, walks the focus there with Tab and presses Enter (a button outside the focus order it
/// clicks with the mouse); with a fight on screen and no popup it
/// fights as the <see cref="PatientDuellist"/>. It only ever writes keys into the input state.
/// </summary>
public sealed class Autoplay
{
    // Labels it answers on sight, in this order: the policy, a popup's way on, then the menus' way on.
    private static readonly string[] WayOn = ["Accept", "Later", "OK", "No thanks", "Resume", "Next", "Replay", "Play", "Start"];

    // Back to the main menu from anywhere: close what is open, then Menu or Back.
    private static readonly string[] HomeWay = ["OK", "No thanks", "Later", "Close", "Decline", "Menu", "Back"];

    // The popups' answers come before shopping.
    private const int Popups = 4;

    // Frames between two presses, so each lands on a settled screen.
    private const int PressGap = 8;

    private readonly EngineRuntime _runtime;
    private readonly List<Selectable> _found = new();
    private Key _held = Key.None;
    private int _wait;
    private int _tabs;
    private Selectable? _aim;
    private PatientDuellist? _duellist;
    private FightView? _fight;
    private int _chosenLevel;
    private int _lessonFrames;
    private int _lookFrames;
    private bool _shopDue;
    private bool _click;
    private Key _roll;
    private int _levelWait;
    private const int LookEvery = 10;
    private List<Selectable> _buttons = new();
    private FightView? _lookedFight;
    private string _heading = "";
    private bool _clicking;
    private Shopper? _shopper;
    private readonly List<string> _bought = new();
    private Selectable? _shopTab;

    public Autoplay(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Frames between a wind-up showing and the shield going up.</summary>
    public int ReactionFrames { get; init; } = 12;

    /// <summary>Non-zero: each fight draws its reaction from 8 to 16 frames with this seed, like a person on a good or a bad day.</summary>
    public int Seed
    {
        get => _seed;
        init
        {
            _seed = value;
            _rng = value == 0 ? null : new Random(value);
        }
    }

    private readonly int _seed;
    private readonly Random? _rng;

    /// <summary>Instead of playing, makes for the main menu (pausing a fight to get its Menu button).</summary>
    public bool GoHome { get; init; }

    /// <summary>Presses made on menus and popups so far.</summary>
    public int Presses { get; private set; }

    /// <summary>The labels pressed, oldest first (what a watcher would have seen it choose).</summary>
    public List<string> Pressed { get; } = new();

    /// <summary>Everything it bought, oldest first ("Sword 3").</summary>
    public IEnumerable<string> Bought => _bought.Concat(_shopper?.Bought ?? []);

    /// <summary>The labels of the buttons it could press on the last frame.</summary>
    public string Seen { get; private set; } = "";

    public void Act(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (_held != Key.None)
        {
            input.SetKey(_held, false);
            _held = Key.None;
        }

        if (_clicking)
        {
            input.SetMouseButton(MouseButton.Left, false);
            _clicking = false;
        }

        if (AdNetwork.System.Screen != null)
        {
            // A full-screen ad: Enter closes it once it offers to close.
            ReleaseFight(input);
            Tap(input, Key.Enter, PressGap * 4);
            return;
        }

        // In a fight the screen is looked over every few frames (a popup is answered a moment later), since
        // the look goes over every object in the scene.
        var fightOn = _fight != null && !_fight.Player.SceneObject.IsDestroyed;
        if (!fightOn || ++_lookFrames % LookEvery == 0)
        {
            _buttons = Reachable();
            Seen = string.Join(", ", _buttons.Select(Label));
            _lookedFight = FightView.Find(_runtime);
        }

        var buttons = _buttons;
        if (GoHome)
        {
            Home(input, buttons);
            return;
        }
        var fight = _lookedFight;
        if (fight != null && !fight.Player.SceneObject.IsDestroyed && !buttons.Exists(b => Array.IndexOf(WayOn, Label(b)) >= 0))
        {
            if (!ReferenceEquals(fight.Player, _fight?.Player))
            {
                _fight = fight;
                _shopDue = true;
                _duellist = new PatientDuellist(fight) { ReactionFrames = _rng?.Next(8, 17) ?? ReactionFrames };
            }

            if (!Lesson(input, fight))
            {
                _duellist!.Act(input);
            }

            return;
        }

        ReleaseFight(input);
        if (_wait > 0)
        {
            _wait--;
            return;
        }

        var aim = Choose(buttons);
        if (_roll != Key.None)
        {
            Tap(input, _roll, PressGap * 4);
            _roll = Key.None;
            return;
        }

        if (aim == null)
        {
            return;
        }

        Press(input, aim);
    }

    /// <summary>Walks the focus to <paramref name="aim"/> with Tab, one step a call, and presses it with Enter once it is there.</summary>
    private void Press(InputState input, Selectable aim)
    {
        var ui = _runtime.GetSystem<UiSystem>();
        var click = _click || !aim.Navigable || _tabs > 40;
        _click = false;
        if (ui?.Focused == aim || click)
        {
            if (click)
            {
                // Out of the focus order (or never reached by it): a click on it, as with the mouse.
                input.SetPointer(aim.UiRect!.ScreenRect.Center);
                input.SetMouseButton(MouseButton.Left, true);
                _clicking = true;
                _wait = PressGap;
            }
            else
            {
                Tap(input, Key.Enter, PressGap);
            }

            Presses++;
            Pressed.Add(LevelOf(aim) > 0 ? $"Level {LevelOf(aim)}" : Label(aim));
            _shopper?.Pressed(Label(aim));
            _tabs = 0;
            if (LevelOf(aim) > 0)
            {
                _chosenLevel = LevelOf(aim);
            }

            _chosenLevel = Label(aim) == "Start" ? 0 : _chosenLevel;

            return;
        }

        if (aim != _aim)
        {
            _aim = aim;
            _tabs = 0;
        }

        _tabs++;
        Tap(input, Key.Tab, 2);
    }

    /// <summary>
    /// The training yard's lessons, read off the hint card on screen: walk into the glowing circle, move the
    /// mouse, weak and strong attack, hold the shield. False when no lesson shows (then it fights).
    /// </summary>
    private bool Lesson(InputState input, FightView fight)
    {
        if (_lookFrames % LookEvery == 0)
        {
            _heading = "";
            foreach (var t in _runtime.FindObjectsOfType<Text>())
            {
                if (Array.IndexOf(Lessons, t.Value) >= 0)
                {
                    _heading = t.Value;
                    break;
                }
            }
        }

        var heading = _heading;

        if (heading.Length == 0)
        {
            input.SetKey(Key.K, false);
            input.SetKey(Key.A, false);
            input.SetKey(Key.S, false);
            input.SetKey(Key.D, false);
            input.SetGamepadAxis(GamepadAxis.RightX, 0f);
            return false;
        }

        ReleaseFight(input);
        input.SetKey(Key.K, false);
        input.SetGamepadAxis(GamepadAxis.RightX, 0f);
        _lessonFrames++;
        var tap = _lessonFrames % 20 == 0;
        switch (Array.IndexOf(Lessons, heading))
        {
            case 0:
                var zone = _runtime.AllObjects(includeInactive: false).FirstOrDefault(o => o.Name == "Zone");
                if (zone != null)
                {
                    WalkTowards(input, fight, zone.Transform.Position);
                }

                break;
            case 1:
                // The mouse looks only while the cursor is captured; the right stick always does.
                WalkTowards(input, fight, null);
                input.SetPointer(input.PointerPosition + new Vector2(12f, 0f));
                input.SetGamepadAxis(GamepadAxis.RightX, 0.6f);
                break;
            case 2:
                input.SetKey(Key.J, tap);
                break;
            case 3:
                input.SetKey(Key.K, tap);
                break;
            default:
                input.SetKey(Key.LeftShift, true);
                break;
        }

        return true;
    }

    // Camera-relative walking, as the keys do: W ahead of the camera, D to its right.
    private static void WalkTowards(InputState input, FightView fight, Vector3? goal)
    {
        var forward = Vector3.Zero;
        var right = Vector3.Zero;
        if (goal is { } g)
        {
            var to = MathUtil.Flat(g - fight.Player.Position);
            if (to.LengthSquared() > 0.04f)
            {
                to = Vector3.Normalize(to);
                forward = MathUtil.Flat(fight.Camera.Transform.Forward);
                right = MathUtil.Flat(fight.Camera.Transform.Right);
                (forward, right) = (new Vector3(Vector3.Dot(to, forward), 0f, 0f), new Vector3(Vector3.Dot(to, right), 0f, 0f));
            }
        }

        input.SetKey(Key.W, forward.X > 0.38f);
        input.SetKey(Key.S, forward.X < -0.38f);
        input.SetKey(Key.D, right.X > 0.38f);
        input.SetKey(Key.A, right.X < -0.38f);
    }

    private static readonly string[] Lessons =
    [
        "Walk into the glowing circle", "Look around", "Weak attack: a quick slash", "Strong attack: a heavy blow", "Block: raise your shield",
    ];

    private void Home(InputState input, List<Selectable> buttons)
    {
        ReleaseFight(input);
        if (_wait > 0)
        {
            _wait--;
            return;
        }

        Selectable? aim = null;
        foreach (var label in HomeWay)
        {
            aim ??= buttons.Find(b => Label(b) == label);
        }

        if (aim == null)
        {
            // Nothing to press: Esc pauses a fight and backs out of a screen.
            Tap(input, Key.Escape, PressGap * 3);
            Presses++;
            Pressed.Add("Esc");
            return;
        }

        Press(input, aim);
    }

    /// <summary>Lets go of every key it may hold.</summary>
    public void LetGo(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        ReleaseFight(input);
        input.SetKey(Key.Enter, false);
        input.SetKey(Key.Tab, false);
        input.SetMouseButton(MouseButton.Left, false);
        _held = Key.None;
        _clicking = false;
    }

    private void Tap(InputState input, Key key, int wait)
    {
        input.SetKey(key, true);
        _held = key;
        _wait = wait;
    }

    private void ReleaseFight(InputState input)
    {
        foreach (var k in FightKeys)
        {
            input.SetKey(k, false);
        }
    }

    private static readonly Key[] FightKeys = [Key.W, Key.A, Key.S, Key.D, Key.J, Key.K, Key.Q, Key.Z, Key.C, Key.LeftShift];

    private Selectable? Choose(List<Selectable> buttons)
    {
        for (var i = 0; i < Popups; i++)
        {
            if (buttons.Find(b => Label(b) == WayOn[i]) is { } answer)
            {
                return answer;
            }
        }

        if (buttons.Exists(b => Label(b) == "Swords"))
        {
            // A new visit to the equipment screen (its tab a new object) starts a new round of shopping.
            var tab = buttons.Find(b => Label(b) == "Swords")!;
            if (tab != _shopTab)
            {
                _shopTab = tab;
                _bought.AddRange(_shopper?.Bought ?? []);
                _shopper = new Shopper(_runtime);
                _shopDue = false;
            }

            // Until it is done, a button it wants and cannot see yet (a panel still opening) is waited for.
            var item = _shopper!.Aim(buttons, Label);
            if (!_shopper.Done)
            {
                return item;
            }
        }

        // After a fight the way on skips the equipment screen: step back to it once to spend the coins.
        if (_shopDue && buttons.Find(b => Label(b) == "Back") is { } back && buttons.Exists(b => Label(b) == "Start"))
        {
            return back;
        }

        // The stage selection: the newest open area is rolled to the middle with the arrow keys (the card
        // in the middle is the one chosen), then Start is clicked (the focus would roll the carousel).
        var area = buttons.Where(b => AreaOf(b) > 0).MaxBy(AreaOf);
        if (area != null)
        {
            var middle = _runtime.Input.ScreenSize.X / 2f;
            var centred = buttons.Where(b => Label(b).Contains("Levels ", StringComparison.Ordinal)).MinBy(b => MathF.Abs(b.UiRect!.ScreenRect.Center.X - middle));
            if (centred != area)
            {
                _roll = area.UiRect!.ScreenRect.Center.X > middle ? Key.Right : Key.Left;
                return null;
            }

            _click = true;
            return buttons.Find(b => Label(b) == "Start");
        }

        foreach (var label in WayOn)
        {
            // On the level selection "Start" is not there; a level is picked first.
            var hit = buttons.Find(b => Label(b) == label);
            if (hit != null)
            {
                return hit;
            }
        }

        // The level selection: the highest open level, then Fight! once it is the chosen one.
        Selectable? best = null;
        foreach (var b in buttons)
        {
            if (LevelOf(b) > (best == null ? 0 : LevelOf(best)))
            {
                best = b;
            }
        }

        if (best != null && LevelOf(best) != _chosenLevel)
        {
            return best;
        }

        var fight = buttons.Find(b => Label(b) == "Fight!");
        if (fight != null && best == null && ++_levelWait < 120)
        {
            // The level buttons are not up yet: Fight! now would start whatever was chosen last time.
            return null;
        }

        _levelWait = 0;
        return fight ?? best;
    }

    /// <summary>The number of an open area's card ("2 Dusk Keep Levels 3 - 7 ..."), else 0.</summary>
    private static int AreaOf(Selectable button)
    {
        var words = Label(button).Split(' ');
        return words.Length > 3 && words.Contains("Levels") && !words.Contains("Locked")
            && int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>The number of an open level's button ("Level 7"), else 0.</summary>
    private static int LevelOf(Selectable button)
    {
        var words = Label(button).Split(' ');
        return words.Length >= 2 && words[0] == "Level" && !words.Contains("Locked")
            && int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>The buttons a click could reach now: shown, enabled and not under a popup.</summary>
    private List<Selectable> Reachable()
    {
        _found.Clear();
        var ui = _runtime.GetSystem<UiSystem>();
        if (ui == null)
        {
            return _found;
        }

        foreach (var s in _runtime.FindObjectsOfType<Selectable>())
        {
            if (s.IsInteractable() && s.UiRect is { IsLaidOut: true } r && ui.HitTest(r.ScreenRect.Center) is { } hit
                && MenuScreen.IsUnder(hit.SceneObject, s.SceneObject))
            {
                _found.Add(s);
            }
        }

        return _found;
    }

    /// <summary>What the button says: its name when it shows only an icon ("Next sword"), else its shown texts, joined ("Level 7", "Buy for 300 coins").</summary>
    private static string Label(Selectable button)
    {
        if (button.AccessibleName is { } name)
        {
            return name;
        }

        var parts = button.SceneObject.GetComponentsInChildren<Text>();
        return string.Join(' ', parts.Where(t => t.SceneObject.ActiveInHierarchy && t.Value.Length > 0).Select(t => t.Value));
    }
}
