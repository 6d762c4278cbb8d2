/*
 * Checks the frame time statistics of FrameIntervals. Intervals go in through Add in seconds,
 * while Summary and Format work in milliseconds against a given frame period. The constructor's
 * argument limits how many intervals are kept.
 */
using BusCity.Desktop;

namespace BusCity.Desktop.Tests;

public class FrameIntervalsTests
{
    [Fact]
    public void Summary_gives_median_tail_worst_and_late_frames_and_the_first_seconds_apart()
    {
        const double period = 1000.0 / 120;
        var f = new FrameIntervals(1000);
        f.Add(0.5);                                             // the window opening: skipped
        for (int i = 0; i < 97; i++) f.Add(period / 1000 + 0.000_01); // on time (10 µs of jitter is not late)
        f.Add(0.012); f.Add(0.020); f.Add(0.040);                // three late frames in a hundred

        var all = f.Summary(period, from: 1);
        Assert.InRange(all.P50, period, period + 0.05);
        Assert.Equal(40.0, all.Max, 6);
        Assert.Equal(3, all.Late);
        // The 97 on-time samples sort before 12, 20 and 40 ms, so the 99th percentile must not
        // reach the worst frame.
        Assert.True(all.P99 > period + 1 && all.P99 <= 20.0, $"p99 {all.P99}");

        // The end is exclusive: index 98 holds the 12 ms frame, which would count as late.
        var start = f.Summary(period, from: 1, to: 98);          // before the late ones
        Assert.Equal(0, start.Late);
        Assert.Equal((0.0, 0.0, 0.0, 0), f.Summary(period, from: 500));
        Assert.Contains("late=3", f.Format(period, skip: 1, firstSeconds: 5));
    }

    [Fact]
    public void More_frames_than_kept_are_dropped_not_overflowed()
    {
        var f = new FrameIntervals(3);
        for (int i = 0; i < 10; i++) f.Add(0.001 * (i + 1));
        Assert.Equal(3, f.Count);
        // The first three intervals stay (1, 2 and 3 ms); keeping the newest would give 10.
        Assert.Equal(3.0, f.Summary(8.33).Max, 6);
    }
}
