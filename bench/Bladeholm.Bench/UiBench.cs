/*
 * Measures the cost of the UI system in three ways: whole headless frames of a hand-built screen,
 * layout plus hit-test alone on that same screen, and whole frames of a second screen made with
 * UiKit. Run builds the first through Build and Rect, warms both paths up, then measures.
 * MeasureKit uses a host of its own. Scripted pointer input is set through each host's BeforeFrame
 * callback, so it must be assigned before the host is stepped. Times and allocated bytes are
 * gathered apart, and the verdict needs both.
 */
using System.Diagnostics;
using System.Numerics;
using Bladeholm.Engine;
using Bladeholm.Engine.UI;
using Bladeholm.Engine.Hosting;
using Bladeholm.Engine.Input;

namespace Bladeholm.Bench;

/// <summary>
/// A menu-sized UI of 300 widgets (ten panels of buttons with labels, fill bars, a slider each):
/// the layout pass plus one hit-test per frame, alone and inside whole headless frames with the
/// pointer moving, hovering and clicking.
/// </summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";

    public string Description => "300 UI widgets: layout plus one hit-test per frame, ms and bytes per frame";

    public int Run(string[] args)
    {
        const int frames = 5000;
        using var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(1920, 1080);
        var ui = Build(host, out var widgets, out var clicks);
        Console.WriteLine($"widgets: {widgets}");

        // Whole frames: the pointer circles over the panels and clicks now and then.
        var frame = 0;
        host.BeforeFrame = s =>
        {
            frame++;
            var a = frame * 0.05f;
            // The pointer runs on an ellipse around the middle of the 1920x1080 screen, x from 260
            // to 1660 and y from 140 to 940, so it never leaves it. At 0.05 radians a frame one
            // lap takes about 126 frames.
            s.SetPointer(new Vector2(960f + (700f * MathF.Cos(a)), 540f + (400f * MathF.Sin(a))));
            // The button is down for three frames in every 40 (remainders 0, 1 and 2), which gives
            // a press, a short hold and a release.
            s.SetMouseButton(MouseButton.Left, frame % 40 < 3);
        };
        host.Step(600); // warm-up: JIT, list growth
        // The isolated path is warmed up as well, because it calls Layout and HitTest from its own
        // loop; these times are thrown away.
        MeasureIsolated(ui, 1000, out _);
        Thread.Sleep(300); // let the background compiler finish the optimised versions

        var whole = Measure.Frames(host, frames, out var wholeBytes);
        var isolated = MeasureIsolated(ui, frames, out var isolatedBytes);

        var median = Measure.Median(isolated);
        Console.WriteLine($"layout + hit-test: median {median:F4} ms, p95 {Measure.Percentile(isolated, 0.95):F4} ms (target < 0.2 ms)");
        Console.WriteLine($"allocated: {isolatedBytes / (double)frames:F1} bytes per frame (target 0)");
        Console.WriteLine($"whole headless frame with pointer routing and input actions: median {Measure.Median(whole):F4} ms, p95 {Measure.Percentile(whole, 0.95):F4} ms");
        Console.WriteLine($"allocated: {wholeBytes / (double)frames:F1} bytes per frame (target 0); clicks seen: {clicks[0]}");
        var kit = MeasureKit(frames, out var kitWidgets, out var kitBytes);
        Console.WriteLine($"kit screen ({kitWidgets} widgets: scroll view of rows, a grid, toggles, sliders, a wrapped text), whole frames while scrolling: median {Measure.Median(kit):F4} ms, p95 {Measure.Percentile(kit, 0.95):F4} ms");
        Console.WriteLine($"allocated: {kitBytes / (double)frames:F1} bytes per frame (target 0)");
        // The byte targets are exact: a single allocation in 5000 frames misses them. The result
        // is only printed, and the exit code is 0 either way.
        var met = median < 0.2 && isolatedBytes == 0 && wholeBytes == 0 && kitBytes == 0;
        Console.WriteLine(met ? "targets met" : "TARGETS MISSED");
        return 0;
    }

    /// <summary>A screen built with the kit, the pointer dragging its list up and down and the wheel turning.</summary>
    private static List<double> MeasureKit(int frames, out int widgets, out long bytes)
    {
        using var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(1920, 1080);
        var canvas = UiKit.Canvas("Kit Screen");
        var row = UiKit.Row(canvas.Transform, "Halves");
        var view = UiKit.ScrollView(row.Transform, "List");
        view.Flex(width: 1f);
        for (var i = 0; i < 40; i++)
        {
            UiKit.Button(view.Content!.Transform, $"Row {i}", $"Row {i}", null, i % 2 == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary);
        }

        var side = UiKit.Column(row.Transform, "Side");
        side.Flex(width: 1f);
        var grid = UiKit.Grid(side.Transform, "Grid", new Vector2(120f, 120f));
        grid.FitContent = true;
        for (var i = 0; i < 24; i++)
        {
            UiKit.Image(grid.Transform, $"Cell {i}", color: Color.Grey);
        }

        for (var i = 0; i < 4; i++)
        {
            UiKit.Toggle(side.Transform, $"Toggle {i}", "Option", i % 2 == 0);
            UiKit.Slider(side.Transform, $"Slider {i}", 0f, 1f, 0.5f);
        }

        UiKit.Label(side.Transform, "About", "A description long enough to wrap over a few lines, measured every frame.").FitHeight = true;
        UiKit.Popup(canvas.Transform, "Popup", "Title", "A message long enough to wrap over a few lines of the card.", new PopupButton("OK", null));
        // Remembers the largest vertical scroll position reported. If it stays at zero the list
        // never moved and the times describe a still screen, so a notice is printed after the run.
        var furthest = 0f;
        view.OnScrolled.AddListener(p => furthest = Math.Max(furthest, p.Y));
        var frame = 0;
        host.BeforeFrame = s =>
        {
            frame++;
            // One cycle lasts 120 frames. The pointer climbs from y 700 to 340 by phase 60 and
            // comes back down, with the button held from phase 6 to 99. The wheel turns once at
            // phase 110, after the release, so it does not overlap the drag.
            var phase = frame % 120;
            s.SetPointer(new Vector2(400f, 700f - (phase < 60 ? phase * 6f : (120 - phase) * 6f)));
            s.SetMouseButton(MouseButton.Left, phase is > 5 and < 100);
            if (phase == 110)
            {
                s.AddWheel(-1f);
            }
        };
        host.Step(600);
        var times = Measure.Frames(host, frames, out bytes);
        if (furthest <= 0f)
        {
            Console.WriteLine("kit screen: the list never scrolled");
        }

        // Counts the Graphic components under the canvas after the run, leaving out inactive ones,
        // so the figure is taken from the real screen and not from the numbers used to build it.
        widgets = 0;
        foreach (var _ in canvas.SceneObject.GetComponentsInChildren<Graphic>(includeInactive: false))
        {
            widgets++;
        }

        return times;
    }

    private static List<double> MeasureIsolated(UiSystem ui, int frames, out long bytes)
    {
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        bytes = 0;
        // Holding the last hit and passing it to GC.KeepAlive keeps the hit-test result in use, so
        // the call cannot be dropped as dead code. A miss returns null and leaves the earlier hit
        // in place.
        Graphic? sink = null;
        for (var i = 0; i < frames; i++)
        {
            // The two steps differ, so the points spread over the screen: i = 100 gives (700,
            // 220), as 1300 wraps at 1080.
            var p = new Vector2(i * 7 % 1920, i * 13 % 1080);
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            ui.Layout();
            sink = ui.HitTest(p) ?? sink;
            sw.Stop();
            // Counts what this thread allocated during the two calls. Adding to the list comes
            // after the reading, and the list has its full capacity from the start.
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(sw.Elapsed.TotalMilliseconds);
        }

        GC.KeepAlive(sink);
        return times;
    }

    /// <summary>Ten panels of 30 widgets each (the panel counts as one).</summary>
    private static UiSystem Build(HeadlessHost host, out int widgets, out int[] clicks)
    {
        // A lambda cannot capture an out parameter, so the count lives in a one-element array that
        // the button listeners and the caller share.
        var counter = new int[1];
        clicks = counter;
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        widgets = 0;
        for (var p = 0; p < 10; p++)
        {
            var panel = Rect(root.Transform, $"Panel {p}", new Vector2(0.1f * p, 0f), new Vector2(0.1f * (p + 1), 1f), Vector2.Zero, new Vector2(-8f, -8f));
            panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
            var group = panel.AddComponent<CanvasGroup>();
            group.Alpha = 0.9f;
            // Each panel adds 1 for itself, 16 for eight buttons with labels, 10 for the bars and
            // 3 for the slider: 30, or 300 over ten panels. Keep these additions in step with the
            // objects built, since the printed total comes from them.
            widgets++;
            for (var b = 0; b < 8; b++)
            {
                // A button with a label: two widgets.
                var y = -20f - (b * 110f);
                // Buttons hang from the panel's top edge, 110 apart and 90 high, which leaves gaps
                // of 20; y runs from -20 to -790.
                var button = Rect(panel.Transform, $"Button {p}.{b}", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(170f, 90f));
                button.AddComponent<Image>();
                button.AddComponent<Button>().OnClick.AddListener(() => counter[0]++);
                var label = Rect(button.Transform, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
                label.AddComponent<Text>().Value = $"Item {b}";
                widgets += 2;
            }

            for (var i = 0; i < 10; i++)
            {
                var bar = Rect(panel.Transform, $"Bar {p}.{i}", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 10f + (i * 6f)), new Vector2(-20f, 4f));
                var img = bar.AddComponent<Image>();
                img.FillMethod = i % 2 == 0 ? ImageFillMethod.Horizontal : ImageFillMethod.Radial360;
                img.FillAmount = i / 10f;
                // Only bars 0, 3, 6 and 9 accept the pointer, so the hit-test meets graphics it
                // must skip as well as ones it may return.
                img.RaycastTarget = i % 3 == 0;
                widgets++;
            }

            // A slider: the slider, its fill and its handle.
            var sliderObj = Rect(panel.Transform, $"Slider {p}", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 90f), new Vector2(-20f, 30f));
            sliderObj.AddComponent<Image>();
            var fill = Rect(sliderObj.Transform, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GetComponent<UiRect>()!;
            fill.AddComponent<Image>().RaycastTarget = false;
            var handle = Rect(sliderObj.Transform, "Handle", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(20f, 0f)).GetComponent<UiRect>()!;
            handle.AddComponent<Image>();
            var slider = sliderObj.AddComponent<Slider>();
            slider.FillRect = fill;
            slider.HandleRect = handle;
            slider.Value = 0.5f;
            widgets += 3;
        }

        host.Step(2); // objects join, then the first layout
        return host.Runtime.GetSystem<UiSystem>()!;
    }

    private static SceneObject Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        // Something anchored to the top edge is placed by its top, everything else by its bottom.
        // That is why button offsets are negative and bar offsets positive. The exact comparison
        // works because callers pass a literal 1.
        r.Pivot = new Vector2(0.5f, anchorMin.Y == 1f ? 1f : 0f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }
}
