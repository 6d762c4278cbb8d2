using System.Globalization;

namespace BusCity.Desktop;

/// <summary>
/// The real time between frames of a run with a frame limit, kept in one array made at the start (no
/// allocation per frame), summarised as the interval statistics line of a measured run.
/// </summary>
public sealed class FrameIntervals
{
    /// <summary>A frame counts as late when it comes this much after the target period (pacing jitter
    /// of a few microseconds is not lateness).</summary>
    public const double LateSlackMs = 0.25;

    private readonly double[] _ms;
    private int _count;

    public FrameIntervals(long capacity) => _ms = new double[Math.Clamp(capacity, 1, 1 << 22)];

    public int Count => _count;

    public void Add(double seconds)
    {
        if (_count < _ms.Length) _ms[_count++] = seconds * 1000.0;
    }

    /// <summary>p50, p99, max and late frames over the intervals from <paramref name="from"/> up to <paramref name="to"/>.</summary>
    public (double P50, double P99, double Max, int Late) Summary(double periodMs, int from = 0, int to = int.MaxValue)
    {
        from = Math.Clamp(from, 0, _count);
        to = Math.Clamp(to, from, _count);
        if (to == from) return (0, 0, 0, 0);
        var part = _ms.AsSpan(from, to - from).ToArray();
        Array.Sort(part);
        int late = 0;
        foreach (var v in part) if (v > periodMs + LateSlackMs) late++;
        double At(double q) => part[Math.Min(part.Length - 1, (int)Math.Floor(q * (part.Length - 1) + 0.5))];
        return (At(0.5), At(0.99), part[^1], late);
    }

    /// <summary>"frames: …" for the whole run after its first <paramref name="skip"/> frames, and the first seconds apart.</summary>
    public string Format(double periodMs, int skip, int firstSeconds)
    {
        int first = (int)Math.Round(firstSeconds * 1000.0 / periodMs);
        var all = Summary(periodMs, skip);
        var start = Summary(periodMs, skip, skip + first);
        return string.Create(CultureInfo.InvariantCulture,
            $"frames: intervals={Math.Max(0, _count - skip)} p50={all.P50:0.00}ms p99={all.P99:0.00}ms max={all.Max:0.0}ms late={all.Late} (over {periodMs + LateSlackMs:0.00}ms) first{firstSeconds}s: p99={start.P99:0.00}ms max={start.Max:0.0}ms late={start.Late}");
    }
}
