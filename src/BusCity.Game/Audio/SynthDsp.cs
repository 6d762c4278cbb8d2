using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BusCity.Game.Audio;

/// <summary>Xorshift32: tiny, seeded, and the same on every machine, so every clip is reproducible.</summary>
internal sealed class SynthRandom
{
    private uint _state;

    public SynthRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _state = x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Signed() => Next() * 2f - 1f;

    public float Range(float lo, float hi) => lo + (hi - lo) * Next();
}

/// <summary>Oscillators and small helpers shared by the effects and the music.</summary>
internal static class Dsp
{
    public const int SampleRate = 22050;
    public const float Dt = 1f / SampleRate;

    /// <summary>Sine of a phase given in cycles (table lookup: far cheaper than MathF.Sin per sample).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float cycles) => Wavetable.Sine.Read(cycles);

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Wrap(float phase) => phase >= 1f ? phase - MathF.Floor(phase) : phase;

    /// <summary>Polynomial correction that takes the aliasing edge off a hard step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Band-limited pulse, DC removed; phase in [0, 1), dt = frequency / rate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Pulse(float phase, float dt, float duty)
    {
        var v = phase < duty ? 1f : -1f;
        v += PolyBlep(phase, dt);
        var fall = phase - duty;
        if (fall < 0f) fall += 1f;
        v -= PolyBlep(fall, dt);
        return v - (2f * duty - 1f);
    }

    /// <summary>Band-limited rising saw; phase in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float phase) => 4f * MathF.Abs(phase - 0.5f) - 1f;

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Per-sample multiplier for an exponential decay with the given time constant.</summary>
    public static float DecayFactor(float seconds) => MathF.Exp(-Dt / seconds);

    /// <summary>Raised-cosine fades so a one-shot starts and ends at exactly zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fade(float[] buf, float inSeconds, float outSeconds)
    {
        var fi = Math.Min(buf.Length, Math.Max(1, Samples(inSeconds)));
        for (var i = 0; i < fi; i++) buf[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fi);
        var fo = Math.Min(buf.Length, Math.Max(1, Samples(outSeconds)));
        for (var i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fo);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveMean(float[] buf)
    {
        double sum = 0;
        foreach (var v in buf) sum += v;
        var mean = (float)(sum / buf.Length);
        for (var i = 0; i < buf.Length; i++) buf[i] -= mean;
    }

    /// <summary>Sums buses at their levels into a new one.</summary>
    public static float[] Mix(params (float[] Bus, float Gain)[] buses)
    {
        var mix = new float[buses[0].Bus.Length];
        foreach (var (bus, gain) in buses) AddScaled(mix, bus, gain);
        return mix;
    }

    /// <summary>Sums buses at their levels into the first of them, saving a fresh buffer.</summary>
    public static float[] MixInto(params (float[] Bus, float Gain)[] buses)
    {
        var (mix, level) = buses[0];
        Scale(mix, level);
        for (var b = 1; b < buses.Length; b++) AddScaled(mix, buses[b].Bus, buses[b].Gain);
        return mix;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(Span<float> buf, float gain)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            var v = MemoryMarshal.Cast<float, Vector<float>>(buf);
            for (var k = 0; k < v.Length; k++) v[k] *= g;
            i = v.Length * Vector<float>.Count;
        }
        for (; i < buf.Length; i++) buf[i] *= gain;
    }

    public static void AddScaled(float[] dst, float[] src, float gain) => AddScaled(dst.AsSpan(), src, gain);

    /// <summary>dst += src * gain, several samples at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        var n = Math.Min(dst.Length, src.Length);
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            var vd = MemoryMarshal.Cast<float, Vector<float>>(dst[..n]);
            var vs = MemoryMarshal.Cast<float, Vector<float>>(src[..n]);
            for (var v = 0; v < vd.Length; v++) vd[v] += vs[v] * g;
            i = vd.Length * Vector<float>.Count;
        }
        for (; i < n; i++) dst[i] += src[i] * gain;
    }

    /// <summary>
    /// Feedback echo on a loop, in place. The delay line is first run in on the loop's tail, so
    /// echoes of the last bars land on the first ones exactly as they do when it loops.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LoopEcho(float[] buf, float delaySeconds, float feedback, float wet, float damp)
    {
        var n = buf.Length;
        var d = Math.Clamp(Samples(delaySeconds), 1, n - 1);
        // Only the last delay's worth of input and echo is ever needed: keep it in rings.
        var dry = new float[d];
        var tail = new float[d];
        var r = 0;
        var lp = 0f;
        for (var k = n - RunIn(n, d, 16); k < 2 * n; k++)
        {
            var i = k >= n ? k - n : k;
            var x = buf[i];
            lp += damp * (dry[r] + feedback * tail[r] - lp);
            dry[r] = x;
            tail[r] = lp;
            if (++r == d) r = 0;
            if (k >= n) buf[i] = x + wet * lp;
        }
    }

    /// <summary>How much of a loop's tail to run a recursive delay over before the real pass.</summary>
    private static int RunIn(int n, int delay, int echoes) => Math.Min(n, delay * echoes);

    /// <summary>
    /// Slow tape-like pitch drift on a loop, in place: a moving read-back delay whose sway makes
    /// a whole number of turns per loop, so the join stays exact.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LoopWobble(float[] buf, float rateHz, float depthSeconds)
    {
        const int ring = 256;
        var n = buf.Length;
        var turns = Math.Max(1, (int)MathF.Round(rateHz * n / SampleRate));
        var depth = depthSeconds * SampleRate;
        var centre = 1.5f * depth;
        if (centre + depth + 2 >= ring || n < ring) throw new ArgumentOutOfRangeException(nameof(depthSeconds));
        var past = new float[ring];
        var w = 0;
        for (var i = n - ring; i < n; i++) past[w++ & (ring - 1)] = buf[i];
        var sway = 0.0;
        var swayStep = (double)turns / n;
        for (var i = 0; i < n; i++, sway += swayStep)
        {
            past[w & (ring - 1)] = buf[i];
            var back = centre + depth * Sine((float)(sway - Math.Floor(sway)));
            var whole = (int)back;
            var f = back - whole;
            var a = past[(w - whole) & (ring - 1)];
            var b = past[(w - whole - 1) & (ring - 1)];
            buf[i] = a + (b - a) * f;
            w++;
        }
    }

    /// <summary>
    /// Small room on a loop: four damped combs side by side, then two allpasses, all wrapping.
    /// Returns only the reverberation of the sends.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] LoopReverb(float decay, float damp, params (float[] Bus, float Gain)[] sends)
    {
        var buf = Mix(sends);
        var n = buf.Length;
        const int d0 = 631, d1 = 709, d2 = 797, d3 = 877, ring = 1024;
        var dry = new float[ring];
        float[] c0 = new float[d0], c1 = new float[d1], c2 = new float[d2], c3 = new float[d3];
        int r0 = 0, r1 = 0, r2 = 0, r3 = 0, w = 0;
        float l0 = 0f, l1 = 0f, l2 = 0f, l3 = 0f;
        // Combs fade by decay per trip: run in long enough for them to settle.
        var runIn = Math.Min(n, (int)(d3 * MathF.Log(1e-4f) / MathF.Log(decay)));
        for (var k = n - runIn; k < 2 * n; k++)
        {
            var i = k >= n ? k - n : k;
            dry[w & (ring - 1)] = buf[i];
            l0 += damp * (c0[r0] - l0);
            l1 += damp * (c1[r1] - l1);
            l2 += damp * (c2[r2] - l2);
            l3 += damp * (c3[r3] - l3);
            var v0 = dry[(w - d0) & (ring - 1)] + decay * l0;
            var v1 = dry[(w - d1) & (ring - 1)] + decay * l1;
            var v2 = dry[(w - d2) & (ring - 1)] + decay * l2;
            var v3 = dry[(w - d3) & (ring - 1)] + decay * l3;
            c0[r0] = v0;
            c1[r1] = v1;
            c2[r2] = v2;
            c3[r3] = v3;
            if (++r0 == d0) r0 = 0;
            if (++r1 == d1) r1 = 0;
            if (++r2 == d2) r2 = 0;
            if (++r3 == d3) r3 = 0;
            w++;
            if (k >= n) buf[i] = 0.25f * (v0 + v1 + v2 + v3);
        }
        LoopAllpass(buf, 223);
        LoopAllpass(buf, 89);
        return buf;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LoopAllpass(float[] buf, int d)
    {
        var n = buf.Length;
        var xs = new float[d];
        var ys = new float[d];
        var r = 0;
        for (var k = n - RunIn(n, d, 16); k < 2 * n; k++)
        {
            var i = k >= n ? k - n : k;
            var x = buf[i];
            var y = -0.5f * x + xs[r] + 0.5f * ys[r];
            xs[r] = x;
            ys[r] = y;
            if (++r == d) r = 0;
            if (k >= n) buf[i] = y;
        }
    }
}

/// <summary>One cycle of a fixed waveform, read with linear interpolation.</summary>
internal sealed class Wavetable
{
    private const int Size = 4096;
    public static readonly Wavetable Sine = new([1f]);

    // One guard entry past the end so interpolation never wraps.
    private readonly float[] _table = new float[Size + 1];

    /// <summary>Sum of harmonics with the given amplitudes (first entry is the fundamental).</summary>
    public Wavetable(float[] harmonics)
    {
        for (var i = 0; i <= Size; i++)
        {
            double v = 0;
            for (var h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin(2 * Math.PI * (h + 1) * i / Size);
            _table[i] = (float)v;
        }
    }

    /// <remarks>Phases down to -16 cycles are fine: the offset keeps the integer cast a floor.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Read(float cycles)
    {
        var x = (cycles + 16f) * Size;
        var i = (int)x;
        var f = x - i;
        i &= Size - 1;
        var a = _table[i];
        return a + (_table[i + 1] - a) * f;
    }
}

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

/// <summary>State-variable filter whose cutoff may move while it runs (sweeps, per-note tone).</summary>
internal sealed class Svf
{
    private float _ic1, _ic2, _a1, _a2, _a3, _k;

    public float Low { get; private set; }
    public float Band { get; private set; }
    public float High { get; private set; }

    public Svf(float hz, float q) => Tune(hz, q);

    public void Tune(float hz, float q)
    {
        var g = MathF.Tan(MathF.PI * Math.Clamp(hz, 10f, 0.45f * Dsp.SampleRate) / Dsp.SampleRate);
        _k = 1f / q;
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float x)
    {
        var v3 = x - _ic2;
        var v1 = _a1 * _ic1 + _a2 * v3;
        var v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        if (MathF.Abs(_ic1) < 1e-20f) _ic1 = 0f;
        if (MathF.Abs(_ic2) < 1e-20f) _ic2 = 0f;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }
}
