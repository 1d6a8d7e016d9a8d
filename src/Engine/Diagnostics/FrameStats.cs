using System.Globalization;

namespace Calderwynfield.Engine;

/// <summary>
/// Gathers frame times and draw counts over a reporting interval and turns them into one log line per interval:
/// the median and 95th percentile of the frame time, the frame rate, and the draw calls and triangles of the last
/// frame. Adding a frame allocates nothing; the line is made once per interval.
/// </summary>
public sealed class FrameStats
{
    /// <summary>The start of every line, so the lines can be found in the log.</summary>
    public const string Prefix = "[Stats] ";

    private readonly double _interval;
    private double[] _times = new double[512];
    private double[] _sorted = new double[512];
    private int _count;
    private double _elapsed;
    private int _drawCalls;
    private int _triangles;

    /// <param name="intervalSeconds">Seconds of frames per line (at least 0.1).</param>
    public FrameStats(double intervalSeconds = 5.0)
    {
        _interval = Math.Max(0.1, intervalSeconds);
    }

    /// <summary>Seconds of frames per line.</summary>
    public double Interval => _interval;

    /// <summary>
    /// Adds one frame of <paramref name="frameSeconds"/> that made <paramref name="drawCalls"/> draw calls with
    /// <paramref name="triangles"/> triangles. Returns the line once the interval is full (and starts the next one),
    /// otherwise null.
    /// </summary>
    public string? Add(double frameSeconds, int drawCalls, int triangles)
    {
        if (!double.IsFinite(frameSeconds) || frameSeconds < 0)
        {
            return null;
        }

        if (_count == _times.Length)
        {
            Array.Resize(ref _times, _times.Length * 2);
            _sorted = new double[_times.Length];
        }

        _times[_count++] = frameSeconds * 1000.0;
        _elapsed += frameSeconds;
        _drawCalls = drawCalls;
        _triangles = triangles;
        if (_elapsed < _interval)
        {
            return null;
        }

        var line = Line();
        _count = 0;
        _elapsed = 0;
        return line;
    }

    private string Line()
    {
        Array.Copy(_times, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        var median = _sorted[_count / 2];
        var p95 = _sorted[Math.Min(_count - 1, (int)(_count * 0.95))];
        var fps = _count / _elapsed;
        return string.Create(CultureInfo.InvariantCulture,
            $"{Prefix}frame time median {median:F1} ms, p95 {p95:F1} ms, max {_sorted[_count - 1]:F1} ms over {_count} frames ({fps:F0} fps); {_drawCalls} draw calls, {_triangles} triangles");
    }
}
