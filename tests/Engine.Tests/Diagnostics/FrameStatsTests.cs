using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Diagnostics;

public sealed class FrameStatsTests
{
    [Fact]
    public void One_line_per_interval_with_median_p95_and_the_last_frames_draws()
    {
        var stats = new FrameStats(1.0);
        var lines = new List<string>();
        // Nine frames of 10 ms, then one of 20 ms, over and over: 1.1 s in all, so exactly one line fills.
        for (var i = 0; i < 100; i++)
        {
            var ms = i % 10 == 9 ? 20.0 : 10.0;
            if (stats.Add(ms / 1000.0, 40 + i, 1000 + i) is { } line)
            {
                lines.Add(line);
            }
        }

        var first = Assert.Single(lines);
        Assert.StartsWith(FrameStats.Prefix, first);
        Assert.Contains("median 10.0 ms", first);
        Assert.Contains("p95 20.0 ms", first);
        Assert.Contains("max 20.0 ms", first);
        // The line came with the frame that filled the second; its draw count is that frame's.
        var frames = int.Parse(first.Split(" over ")[1].Split(' ')[0]);
        Assert.InRange(frames, 91, 100);
        Assert.Contains($"{40 + frames - 1} draw calls, {1000 + frames - 1} triangles", first);
    }

    [Fact]
    public void A_new_interval_starts_empty_and_bad_times_are_ignored()
    {
        var stats = new FrameStats(0.5);
        Assert.Null(stats.Add(double.NaN, 1, 1));
        Assert.Null(stats.Add(-1.0, 1, 1));
        Assert.NotNull(stats.Add(0.6, 3, 30)); // one long frame fills an interval on its own
        string? second = null;
        for (var i = 0; i < 2000 && second is null; i++)
        {
            second = stats.Add(0.001, 5, 50);
        }

        Assert.NotNull(second);
        Assert.Contains("median 1.0 ms", second);
        Assert.Contains("max 1.0 ms", second); // the 600 ms frame belonged to the first interval
        Assert.Contains("over 500 frames", second); // more frames than the first buffer holds
    }
}
