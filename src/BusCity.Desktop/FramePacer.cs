using System.Diagnostics;

namespace BusCity.Desktop;

/// <summary>
/// Holds the loop to a steady rate without vsync: sleeps in 1 ms naps while more than ~1.3 ms remain
/// (a nap overshoots by a little), then yields and spins to the exact moment. A frame that ran long is not
/// made up for by rushing the next ones.
/// </summary>
internal sealed class FramePacer
{
    private readonly long _period;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _next;
    private long _last;

    public FramePacer(int fps)
    {
        _period = Stopwatch.Frequency / Math.Max(1, fps);
        Restart();
    }

    public double PeriodSeconds => _period / (double)Stopwatch.Frequency;

    /// <summary>Waits for the next frame's moment; returns the real seconds since the previous frame.</summary>
    public double Wait()
    {
        long now = _clock.ElapsedTicks;
        while (now < _next)
        {
            long left = _next - now;
            if (left > Stopwatch.Frequency * 13 / 10000) Thread.Sleep(1);
            else if (left > Stopwatch.Frequency / 5000) Thread.Yield();
            else Thread.SpinWait(20);
            now = _clock.ElapsedTicks;
        }
        _next += _period;
        if (_next <= now) _next = now + _period;
        double dt = (now - _last) / (double)Stopwatch.Frequency;
        _last = now;
        return dt;
    }

    /// <summary>Starts counting afresh (after a pause), so the pause is not seen as one long frame.</summary>
    public void Restart()
    {
        long now = _clock.ElapsedTicks;
        _last = now;
        _next = now;
    }
}
