namespace Calderwynfield.Engine.Raylib.Rendering;

/// <summary>
/// How many triangles the renderer submits before it hands the queued drawing to the driver, chosen from what the
/// frames cost. Handing the view over in pieces lets a driver that draws in software draw one piece on its own
/// threads while this thread sends the next; on a quiet machine that pays, but on a busy one, whose driver threads
/// get no core at once, every hand-over is a wait, and the same pieces cost half as much again. Which size is best
/// shows only in the driver's lag: the time this thread spends drawing plus the swap's wait for what is left of
/// the picture. That sum is averaged over <see cref="Window"/> frames for the size in force, and the pace climbs to
/// the neighbouring size that costs less, trying each neighbour again now and then since the machine's load changes.
/// </summary>
internal sealed class HandOverPace
{
    /// <summary>Frames averaged for one size before the next choice.</summary>
    public const int Window = 20;

    /// <summary>Every this many choices a neighbouring size is tried again, however it fared before.</summary>
    public const int Retry = 6;

    /// <summary>The sizes chosen among, triangles (0: the view in one piece at the end).</summary>
    public static readonly int[] Sizes = [1024, 2048, 4096, 8192, 16384, 32768, 0];

    private readonly double[] _cost = new double[Sizes.Length];
    private int _index = Array.IndexOf(Sizes, 4096);
    private int _frames;
    private double _sum;
    private int _choices;
    private int _retryDirection = 1;

    public HandOverPace() => Array.Fill(_cost, double.NaN);

    /// <summary>The piece size in force (0: the view in one piece at the end of the frame).</summary>
    public int Triangles { get; private set; } = 4096;

    /// <summary>A fixed size set from outside stops the adapting (a benchmark's comparison).</summary>
    public bool Fixed { get; private set; }

    /// <summary>Sets a fixed piece size (0: one piece); the pace no longer adapts.</summary>
    public void Fix(int triangles)
    {
        Triangles = Math.Max(0, triangles);
        Fixed = true;
    }

    /// <summary>One frame's cost of getting its picture out: this thread's drawing plus the swap's wait, in milliseconds.</summary>
    public void Frame(double drawMs, double swapMs)
    {
        if (Fixed || !(drawMs >= 0) || !(swapMs >= 0))
        {
            return;
        }

        _sum += drawMs + swapMs;
        if (++_frames < Window)
        {
            return;
        }

        var mean = _sum / _frames;
        _frames = 0;
        _sum = 0;
        _cost[_index] = double.IsNaN(_cost[_index]) ? mean : 0.5 * _cost[_index] + 0.5 * mean;
        _index = Next();
        Triangles = Sizes[_index];
    }

    private int Next()
    {
        _choices++;
        var down = _index - 1;
        var up = _index + 1;
        // A neighbour never tried, or the time to try one again.
        foreach (var n in new[] { up, down })
        {
            if (n >= 0 && n < Sizes.Length && double.IsNaN(_cost[n]))
            {
                return n;
            }
        }

        if (_choices % Retry == 0)
        {
            _retryDirection = -_retryDirection;
            var n = _index + _retryDirection;
            if (n >= 0 && n < Sizes.Length)
            {
                return n;
            }
        }

        var best = _index;
        foreach (var n in new[] { down, up })
        {
            if (n >= 0 && n < Sizes.Length && _cost[n] < _cost[best])
            {
                best = n;
            }
        }

        return best;
    }
}
