/*
 * Lets the player change display and control settings, with the labels rebuilt from the live
 * state. Display handlers take the current DisplayOptions, copy it with one part changed and pass
 * it to ApplyDisplay. Rebinding runs over several frames: StartCapture marks a row and turns off
 * menu navigation, OnFrame polls for input, and Bind or BindMove stores the answer and saves the
 * overrides. EndCapture is the shared way out, also on cancel, page change and disable, so that
 * navigation comes back. Refresh then rewrites the texts.
 */
using System.Globalization;
using Bladeholm.Engine;
using Bladeholm.Engine.Platform;
using Bladeholm.Engine.UI;
using Bladeholm.Engine.Audio;
using Bladeholm.Engine.Input;

namespace Bladeholm.Game.Frontend;

/// <summary>
/// The desktop pages of the settings panel beside the menu's own switches: the window (mode, size, vsync,
/// frame cap, quality) and the controls (a key and a gamepad button for every action, with conflicts said
/// in words, reset to defaults, mouse sensitivity, invert look). Every change applies at once and is kept.
/// </summary>
public sealed class SettingsPages : Behaviour
{
    /// <summary>The actions a player can rebind, with the names the page shows.</summary>
    public static readonly (string Action, string Label)[] Rebindable =
    [
        ("WeakAttack", "Attack"),
        ("StrongAttack", "Strong attack"),
        ("Block", "Block"),
        ("Dodge", "Roll"),
        ("LockOn", "Lock on"),
        ("Pause", "Pause"),
    ];

    /// <summary>The four movement keys, in the order the movement's key binding lists them.</summary>
    public static readonly string[] MoveParts = ["Forward", "Back", "Left", "Right"];

    /// <summary>Rows from here on in <see cref="capturing"/> are the movement keys (row - MoveRow is the part).</summary>
    public const int MoveRow = 100;

    private const string Move = "Move";

    /// <summary>
    /// Indexed by DisplayOptions.Quality, so the order matters; the length also sets the upper
    /// limit in StepQuality and Refresh.
    /// </summary>
    private static readonly string[] QualityNames = ["Low", "Medium", "High"];

    /// <summary>
    /// Pages and their tab outlines share one index, which ShowPage applies to both arrays.
    /// </summary>
    public SceneObject?[] pages = [];
    public SceneObject?[] tabOutlines = [];
    public Text? modeText;
    public Text? sizeText;
    public Text? vsyncText;
    public Text? capText;
    public Text? qualityText;
    /// <summary>
    /// keyTexts and padTexts follow the order of Rebindable, moveTexts that of MoveParts. A shorter
    /// array or an empty slot is allowed: At and Set skip what is not there.
    /// </summary>
    public Text?[] keyTexts = [];
    public Text?[] padTexts = [];
    public Text?[] moveTexts = [];
    public Text? conflictText;
    public Slider? sensitivitySlider;
    public Text? sensitivityText;
    public Text? invertText;
    public AudioSource? click;

    /// <summary>The row waiting for a key or button (index into <see cref="Rebindable"/>), and which device.</summary>
    public int capturing = -1;
    /// <summary>
    /// Has a meaning only while capturing is 0 or more; it decides whether OnFrame polls the
    /// gamepad or the keyboard and mouse.
    /// </summary>
    public bool capturingPad;

    /// <summary>
    /// True while code writes the slider, so that SensitivityChanged does not take the write for a
    /// player's drag and store it.
    /// </summary>
    private bool _quiet;
    /// <summary>
    /// The frame of the last Bind or BindMove, -1 before the first; StartCapture refuses to begin
    /// in that same frame.
    /// </summary>
    private int _boundFrame = -1;

    public bool IsCapturing => capturing >= 0;

    private InputActions Actions => SceneObject.Runtime.RequireSystem<InputActions>();

    private static IHostSettings Host => Platform.HostSettings;

    protected override void OnFirstFrame()
    {
        Melee.Input.MeleeActions.Register(Actions);
        ShowPage(0);
        if (sensitivitySlider != null)
        {
            _quiet = true;
            // The range is set before the value, so the stored sensitivity is written against the
            // limits it belongs to.
            sensitivitySlider.MinValue = ControlPrefs.MinSensitivity;
            sensitivitySlider.MaxValue = ControlPrefs.MaxSensitivity;
            sensitivitySlider.Value = ControlPrefs.Sensitivity;
            _quiet = false;
        }

        Refresh();
    }

    protected override void OnFrame()
    {
        if (capturing < 0)
        {
            return;
        }

        var input = SceneObject.Runtime.Input;
        // Escape and the gamepad's Back cancel whichever device is awaited. They are checked
        // first, and PressedKey and PressedPad leave them out too, so neither can be bound by a
        // capture.
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.Back))
        {
            EndCapture();
            Refresh();
            return;
        }

        var binding = capturingPad ? PressedPad(input) : PressedKey(input);
        if (binding == null)
        {
            return;
        }

        // Row numbers carry two ranges: 0 to 5 index Rebindable, and 100 to 103 are the movement
        // keys. Row 102 becomes part 2, which is Left.
        if (capturing >= MoveRow)
        {
            // Movement takes keys only: a mouse button waits for a key.
            if (binding.StartsWith("Key:", StringComparison.Ordinal))
            {
                // The prefix is cut because the movement binding lists bare key names: "Key:Q" is
                // passed on as "Q".
                BindMove(capturing - MoveRow, binding["Key:".Length..]);
            }
        }
        else
        {
            Bind(capturing, capturingPad, binding);
        }
    }

    // Closing the panel mid-wait must give the keyboard its menu moves back.
    protected override void OnDisabled() => EndCapture();

    /// <summary>
    /// Ends any capture as well, or a row on a page now hidden would still take the next key. The
    /// texts are not rewritten here; Tab and OnFirstFrame call Refresh afterwards.
    /// </summary>
    public void ShowPage(int index)
    {
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i]?.SetActive(i == index);
        }

        for (var i = 0; i < tabOutlines.Length; i++)
        {
            tabOutlines[i]?.SetActive(i == index);
        }

        EndCapture();
    }

    public void Tab(int index)
    {
        MenuScreen.PlayClick(click);
        ShowPage(index);
        Refresh();
    }

    // ---- display ----

    public void CycleMode()
    {
        var d = Host.Display;
        // Any mode other than Windowed goes back to Windowed, so repeated presses alternate
        // between the two.
        ApplyDisplay(d with { Mode = d.Mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed });
    }

    /// <summary>
    /// Sizes stop at the ends of the list: with three sizes, +1 from index 2 gives Clamp(3, 0, 2) =
    /// 2 and the size stays. A current size that is not in the list gives -1, and then a step up
    /// starts at the first entry and a step down at the last.
    /// </summary>
    public void StepSize(int step)
    {
        var d = Host.Display;
        var sizes = DisplayOptions.WindowSizes;
        var at = IndexOfSize(sizes, d.Width, d.Height);
        var next = at < 0 ? (step > 0 ? 0 : sizes.Count - 1) : Math.Clamp(at + step, 0, sizes.Count - 1);
        ApplyDisplay(d with { Width = sizes[next].Width, Height = sizes[next].Height });
    }

    public void ToggleVsync()
    {
        var d = Host.Display;
        ApplyDisplay(d with { Vsync = !d.Vsync });
    }

    /// <summary>
    /// Caps wrap round, unlike sizes. Adding Count keeps the remainder from going negative: with
    /// four caps, -1 from index 0 gives (0 - 1 + 4) % 4 = 3. A cap that is not in the list counts
    /// as index 0.
    /// </summary>
    public void StepCap(int step)
    {
        var d = Host.Display;
        var caps = DisplayOptions.FrameCaps;
        var at = Math.Max(0, IndexOf(caps, d.FrameCap));
        ApplyDisplay(d with { FrameCap = caps[(at + step + caps.Count) % caps.Count] });
    }

    /// <summary>
    /// Stops at Low and High instead of wrapping: from 2, +1 gives Clamp(3, 0, 2) = 2.
    /// </summary>
    public void StepQuality(int step)
    {
        var d = Host.Display;
        ApplyDisplay(d with { Quality = Math.Clamp(d.Quality + step, 0, QualityNames.Length - 1) });
    }

    // ---- controls ----

    /// <summary>Waits for the next key (or mouse button) or gamepad button for a row.</summary>
    public void StartCapture(int row, bool pad)
    {
        // The key just bound may also be the confirm key: it must not start a new wait at once.
        if (_boundFrame == Time.FrameCount)
        {
            return;
        }

        MenuScreen.PlayClick(click);
        capturing = row;
        capturingPad = pad;
        // While it waits, the keys and buttons are the player's answer, not menu moves or presses.
        if (Ui is { } ui)
        {
            // The focus is remembered before navigation goes off, so that EndCapture can put the
            // player back where the capture began.
            _returnFocus = ui.Focused;
            ui.KeyboardNavigation = false;
        }

        Refresh();
    }

    private UiSystem? Ui => SceneObject.Runtime.GetSystem<UiSystem>();

    private Selectable? _returnFocus;

    /// <summary>
    /// May be called with no capture under way: if navigation is already on, the focus is left
    /// where it is. Only when it was off are navigation and the remembered focus put back.
    /// </summary>
    private void EndCapture()
    {
        capturing = -1;
        if (Ui is { } ui && !ui.KeyboardNavigation)
        {
            ui.KeyboardNavigation = true;
            ui.Focus(_returnFocus);
        }

        _returnFocus = null;
    }

    /// <summary>Puts <paramref name="binding"/> in the keyboard or the gamepad slot of a row and keeps it.</summary>
    public void Bind(int row, bool pad, string binding)
    {
        // The wait ends and the frame is noted before the row is checked, so even a row out of
        // range does not leave the panel waiting.
        EndCapture();
        _boundFrame = Time.FrameCount;
        if (row < 0 || row >= Rebindable.Length)
        {
            return;
        }

        var bindings = Actions.Bindings;
        var action = Rebindable[row].Action;
        var list = bindings.Get(action).ToList();
        // Replaces the first binding of the same device kind and leaves the others alone. With
        // "Key:J" and "Pad:West" in the list, capturing "Pad:South" changes only the second entry;
        // with no pad entry yet, the new one is appended.
        var slot = list.FindIndex(b => IsPad(b) == pad);
        if (slot >= 0)
        {
            list[slot] = binding;
        }
        else
        {
            list.Add(binding);
        }

        try
        {
            bindings.Set(action, [.. list]);
        }
        catch (ArgumentException e)
        {
            // A binding that Set refuses is only logged. Saving and refreshing still follow, so
            // the row shows what the bindings really hold.
            Log.Warning($"Settings: {e.Message}");
        }

        Host.SaveBindings(bindings.SaveOverrides());
        Refresh();
    }

    /// <summary>Puts <paramref name="key"/> in one of the four places of the movement keys and keeps it.</summary>
    public void BindMove(int part, string key)
    {
        EndCapture();
        _boundFrame = Time.FrameCount;
        if (part < 0 || part >= MoveParts.Length)
        {
            return;
        }

        var bindings = Actions.Bindings;
        var list = bindings.Get(Move).ToList();
        // The four movement keys sit in one string split by slashes, so changing one means
        // rebuilding the whole. From "Keys:W/S/A/D", part 2 with key Q gives "Keys:W/S/Q/D".
        // Without such an entry the rebuild starts from W, S, A, D.
        var slot = list.FindIndex(b => b.StartsWith("Keys:", StringComparison.Ordinal));
        var keys = slot >= 0 ? list[slot]["Keys:".Length..].Split('/') : ["W", "S", "A", "D"];
        if (keys.Length != MoveParts.Length)
        {
            return;
        }

        keys[part] = key;
        var joined = "Keys:" + string.Join('/', keys);
        if (slot >= 0)
        {
            list[slot] = joined;
        }
        else
        {
            // A newly made key entry goes to the front, ahead of whatever else is bound to
            // movement.
            list.Insert(0, joined);
        }

        try
        {
            bindings.Set(Move, [.. list]);
        }
        catch (ArgumentException e)
        {
            Log.Warning($"Settings: {e.Message}");
        }

        Host.SaveBindings(bindings.SaveOverrides());
        Refresh();
    }

    public void ResetBindings()
    {
        MenuScreen.PlayClick(click);
        // Movement is not listed in Rebindable, so it is reset on its own. Saving waits until all
        // resets are done, so one write holds the whole result.
        Actions.Bindings.Reset(Move);
        foreach (var (action, _) in Rebindable)
        {
            Actions.Bindings.Reset(action);
        }

        Host.SaveBindings(Actions.Bindings.SaveOverrides());
        ControlPrefs.Sensitivity = 1f;
        ControlPrefs.InvertLook = false;
        ControlPrefs.Apply(SceneObject.Runtime);
        if (sensitivitySlider != null)
        {
            // Moves the handle to match without SensitivityChanged storing the value again; the
            // Refresh below updates the label.
            _quiet = true;
            sensitivitySlider.Value = 1f;
            _quiet = false;
        }

        Refresh();
    }

    public void SensitivityChanged()
    {
        if (_quiet || sensitivitySlider == null)
        {
            return;
        }

        ControlPrefs.Sensitivity = sensitivitySlider.Value;
        ControlPrefs.Apply(SceneObject.Runtime);
        Refresh();
    }

    public void ToggleInvert()
    {
        MenuScreen.PlayClick(click);
        ControlPrefs.InvertLook = !ControlPrefs.InvertLook;
        ControlPrefs.Apply(SceneObject.Runtime);
        Refresh();
    }

    /// <summary>The conflicts of the bindings in use, in words; empty when there are none.</summary>
    public static string DescribeConflicts(Bindings bindings)
    {
        // Distinct drops repeated sentences, which can arise when different conflicts read the
        // same in words.
        var lines = bindings.FindConflicts()
            .Select(c => $"{Display(c.Binding)} is used by both {LabelOf(c.FirstAction)} and {LabelOf(c.SecondAction)}")
            .Distinct()
            .ToList();
        return string.Join("\n", lines);
    }

    /// <summary>A binding as a player reads it: "Key:LeftShift" is "Left Shift", "Pad:South" is "Pad A".</summary>
    public static string Display(string binding)
    {
        var colon = binding.IndexOf(':', StringComparison.Ordinal);
        var device = colon > 0 ? binding[..colon] : "";
        var name = colon > 0 ? binding[(colon + 1)..] : binding;
        // The part before the first colon picks the wording. A D followed by one digit is a number
        // key, so "Key:D1" reads "1" while "Key:D" stays "D". An axis loses its sign, so
        // "PadAxis:LeftTrigger+" reads "Pad LT". An unknown device, or a string without a colon,
        // comes back unchanged.
        return device switch
        {
            "Key" => Words(name.StartsWith('D') && name.Length == 2 && char.IsDigit(name[1]) ? name[1..] : name),
            "Mouse" => "Mouse " + Words(name),
            "Pad" => name switch
            {
                "South" => "Pad A",
                "East" => "Pad B",
                "West" => "Pad X",
                "North" => "Pad Y",
                "LeftBumper" => "Pad LB",
                "RightBumper" => "Pad RB",
                _ => "Pad " + Words(name),
            },
            "PadAxis" => name.TrimEnd('+', '-') switch
            {
                "LeftTrigger" => "Pad LT",
                "RightTrigger" => "Pad RT",
                var other => "Pad " + Words(other),
            },
            _ => binding,
        };
    }

    private void ApplyDisplay(DisplayOptions options)
    {
        MenuScreen.PlayClick(click);
        Host.ApplyDisplay(options);
        Refresh();
    }

    private void Refresh()
    {
        // Read back from the host, not from the options last asked for, so the labels show what
        // the host reports after a change.
        var d = Host.Display;
        Set(modeText, d.Mode == WindowMode.Windowed ? "Windowed" : "Borderless full screen");
        Set(sizeText, d.Mode == WindowMode.Borderless ? "Screen size" : $"{d.Width} x {d.Height}");
        Set(vsyncText, d.Vsync ? "On" : "Off");
        Set(capText, d.FrameCap == 0 ? "No cap" : d.FrameCap.ToString(CultureInfo.InvariantCulture) + " fps");
        Set(qualityText, QualityNames[Math.Clamp(d.Quality, 0, QualityNames.Length - 1)]);

        var bindings = Actions.Bindings;
        for (var i = 0; i < Rebindable.Length; i++)
        {
            var list = bindings.Get(Rebindable[i].Action);
            Set(At(keyTexts, i), capturing == i && !capturingPad ? "Press a key..." : First(list, pad: false));
            Set(At(padTexts, i), capturing == i && capturingPad ? "Press a button..." : First(list, pad: true));
        }

        // A missing "Keys:" entry gives an empty array, and a short one shows "(none)" for its
        // last places instead of running out of range.
        var moveKeys = bindings.Get(Move).FirstOrDefault(b => b.StartsWith("Keys:", StringComparison.Ordinal))?["Keys:".Length..].Split('/') ?? [];
        for (var i = 0; i < MoveParts.Length; i++)
        {
            Set(At(moveTexts, i), capturing == MoveRow + i ? "..." : i < moveKeys.Length ? Display("Key:" + moveKeys[i]) : "(none)");
        }

        var conflicts = DescribeConflicts(bindings);
        Set(conflictText, conflicts.Length == 0 ? "No two actions share a key or button." : conflicts);
        Set(sensitivityText, ControlPrefs.Sensitivity.ToString("0.0", CultureInfo.InvariantCulture) + "x");
        Set(invertText, ControlPrefs.InvertLook ? "On" : "Off");
    }

    private static string First(IReadOnlyList<string> list, bool pad)
    {
        foreach (var b in list)
        {
            // Bindings with "Delta" in them are passed over, so the row shows the next binding of
            // that device, or "(none)".
            if (IsPad(b) == pad && !b.Contains("Delta", StringComparison.Ordinal))
            {
                return Display(b);
            }
        }

        return "(none)";
    }

    /// <summary>
    /// "Pad" also matches "PadAxis". Whatever starts with neither prefix, mouse bindings included,
    /// counts as the keyboard side.
    /// </summary>
    private static bool IsPad(string binding) => binding.StartsWith("Pad", StringComparison.Ordinal) || binding.StartsWith("Stick", StringComparison.Ordinal);

    private static string? PressedKey(InputState input)
    {
        // Walks the enum from A up to but not including Count; if two keys go down in one frame,
        // the lower value wins. Keys are tried before mouse buttons.
        for (var k = Key.A; k < Key.Count; k++)
        {
            if (k != Key.Escape && input.GetKeyDown(k))
            {
                return "Key:" + k;
            }
        }

        // The button that opened the capture is still going up; any other mouse button binds.
        foreach (var b in new[] { MouseButton.Right, MouseButton.Middle })
        {
            if (input.GetMouseButtonDown(b))
            {
                return "Mouse:" + b;
            }
        }

        return null;
    }

    private static string? PressedPad(InputState input)
    {
        for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
        {
            if (b != GamepadButton.Back && input.GetGamepadButtonDown(b))
            {
                return "Pad:" + b;
            }
        }

        // Triggers are axes, so they count as pressed past half their travel. The buttons were
        // tried first, so a button wins over a trigger in the same frame.
        if (input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.5f)
        {
            return "PadAxis:LeftTrigger+";
        }

        return input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.5f ? "PadAxis:RightTrigger+" : null;
    }

    private static string LabelOf(string action)
    {
        foreach (var (a, label) in Rebindable)
        {
            if (a == action)
            {
                return label;
            }
        }

        // Movement has no entry in Rebindable and is named here; any other unlisted action falls
        // back to its own name split into words.
        return action == Move ? "Move" : Words(action);
    }

    private static string Words(string name)
    {
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            // A space goes in only where a capital follows something that is not one: "LeftShift"
            // becomes "Left Shift", while a run of capitals stays together.
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1]))
            {
                sb.Append(' ');
            }

            sb.Append(name[i]);
        }

        return sb.ToString();
    }

    private static int IndexOfSize(IReadOnlyList<(int Width, int Height)> sizes, int w, int h)
    {
        for (var i = 0; i < sizes.Count; i++)
        {
            if (sizes[i].Width == w && sizes[i].Height == h)
            {
                return i;
            }
        }

        return -1;
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == value)
            {
                return i;
            }
        }

        return -1;
    }

    private static T? At<T>(T?[] list, int i)
        where T : class => i < list.Length ? list[i] : null;

    private static void Set(Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }
}
