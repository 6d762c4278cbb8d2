using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BusCity.Game.Audio;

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
