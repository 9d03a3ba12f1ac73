using System.Diagnostics;
using System.Globalization;
using Bladeholm.Desktop.Ui;
using Raylib_cs;

namespace Bladeholm.Desktop.Hosting;

/// <summary>
/// The frame-time readout (F8): frames per second and where a frame's drawing went (world, UI, present),
/// averaged over about half a second so the numbers can be read. The text changes only when the figures do.
/// </summary>
public sealed class FrameReadout
{
    private const double Window = 0.5;
    private readonly TextLayout _layout = new();
    private long _last;
    private double _span, _world, _ui, _present;
    private int _frames;

    public bool Visible { get; set; }

    /// <summary>The text shown, for the log and tests.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Adds one frame's drawing times (milliseconds); the gap since the last call gives the frame rate.</summary>
    public void Add(double world, double ui, double present, string quality)
    {
        var now = Stopwatch.GetTimestamp();
        if (!Visible)
        {
            // Nothing is gathered while hidden; shown again, it starts from the next frame.
            _last = 0;
            _span = _world = _ui = _present = 0;
            _frames = 0;
            Text = "";
            return;
        }

        if (_last != 0)
        {
            _span += (now - _last) / (double)Stopwatch.Frequency;
            _frames++;
            _world += world;
            _ui += ui;
            _present += present;
        }

        _last = now;
        if (_span >= Window && _frames > 0)
        {
            Text = string.Create(
                CultureInfo.InvariantCulture,
                $"{_frames / _span:0} fps  {_span * 1000 / _frames:0.0} ms   world {_world / _frames:0.0}  UI {_ui / _frames:0.0}  present {_present / _frames:0.0} ms   {quality}");
            _span = _world = _ui = _present = 0;
            _frames = 0;
        }
    }

    public void Draw(UiPainter ui, int height)
    {
        if (!Visible || Text.Length == 0)
        {
            return;
        }

        const float Size = 16f;
        var box = new Engine.Rect(8, height - 34, 620, 26);
        Raylib.DrawRectangle((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, new Color(0, 0, 0, 170));
        ui.DrawString(_layout, Text, new Engine.Rect(box.X + 8, box.Y, box.Width - 16, box.Height), Size, bold: false, new Engine.Color(0.85f, 0.95f, 0.85f), new System.Numerics.Vector2(0f, 0.5f));
    }
}
