using System.Runtime.CompilerServices;

namespace BusCity.Game.Audio;

/// <summary>Second-order filter: low-pass, high-pass, band-pass and peaking shapes.</summary>
internal sealed class Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    private Biquad() { }

    public static Biquad LowPass(float hz, float q) => Make(hz, q, 0);
    public static Biquad HighPass(float hz, float q) => Make(hz, q, 1);
    public static Biquad BandPass(float hz, float q) => Make(hz, q, 2);
    public static Biquad Peak(float hz, float q, float db) => Make(hz, q, 3, db);

    private static Biquad Make(float hz, float q, int kind, float db = 0f)
    {
        var w = 2.0 * Math.PI * Math.Min(hz, 0.45f * Dsp.SampleRate) / Dsp.SampleRate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2.0 * q);
        double b0, b1, b2, a0, a1 = -2 * cos, a2;
        switch (kind)
        {
            case 0:
                b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; a0 = 1 + alpha; a2 = 1 - alpha;
                break;
            case 1:
                b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; a0 = 1 + alpha; a2 = 1 - alpha;
                break;
            case 2:
                b0 = alpha; b1 = 0; b2 = -alpha; a0 = 1 + alpha; a2 = 1 - alpha;
                break;
            default:
                var a = Math.Pow(10, db / 40.0);
                b0 = 1 + alpha * a; b1 = -2 * cos; b2 = 1 - alpha * a; a0 = 1 + alpha / a; a2 = 1 - alpha / a;
                break;
        }
        return new Biquad
        {
            _b0 = (float)(b0 / a0), _b1 = (float)(b1 / a0), _b2 = (float)(b2 / a0),
            _a1 = (float)(a1 / a0), _a2 = (float)(a2 / a0),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        if (MathF.Abs(y) < 1e-20f) y = 0f; // keep decaying tails out of slow denormals
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Run(float[] buf) => Run(buf, 0, buf.Length, true);

    // State lives in locals for the loop: several times faster than going through the fields.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Run(float[] buf, int from, int to, bool write)
    {
        float b0 = _b0, b1 = _b1, b2 = _b2, a1 = _a1, a2 = _a2;
        float x1 = _x1, x2 = _x2, y1 = _y1, y2 = _y2;
        for (var i = from; i < to; i++)
        {
            var x = buf[i];
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            if (MathF.Abs(y) < 1e-20f) y = 0f;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            if (write) buf[i] = y;
        }
        _x1 = x1;
        _x2 = x2;
        _y1 = y1;
        _y2 = y2;
    }

    /// <summary>
    /// Filters a loop as if it had been playing forever: the state is first run in on the
    /// loop's tail, so the filtered end still meets the filtered start.
    /// </summary>
    public void RunLoop(float[] buf, float warmSeconds = 1f)
    {
        var warm = Math.Min(buf.Length, Dsp.Samples(warmSeconds));
        Run(buf, buf.Length - warm, buf.Length, false);
        Run(buf);
    }
}
