using System.Runtime.CompilerServices;
using static BusCity.Game.Audio.Dsp;

namespace BusCity.Game.Audio;

/// <summary>The one-shot effects and the engine loop, as raw float buffers before normalising.</summary>
internal static class SoundEffects
{
    /// <summary>
    /// Diesel idle: combustion pulses through a low, resonant body. One second holds exactly
    /// 36 firings (six cycles of a six-cylinder engine), every filter runs around the loop,
    /// so the clip repeats with no seam at any playback pitch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Engine()
    {
        const int n = SampleRate;
        const int firings = 36;
        var rng = new SynthRandom(0xB05C17u);
        var pulses = new float[n];
        // Cylinders never fire quite alike: that unevenness is what makes it sound like an engine, not a buzzer.
        float[] cylinder = [1.00f, 0.82f, 0.95f, 0.76f, 1.07f, 0.88f];
        var period = n / (float)firings;
        var pulseLength = Samples(0.02f);
        const float rise = 0.0018f;
        for (var k = 0; k < firings; k++)
        {
            var onset = k * period + rng.Signed() * 0.0004f * SampleRate;
            var amp = cylinder[k % 6] * (1f + 0.06f * rng.Signed());
            var i0 = (int)MathF.Floor(onset);
            var frac = onset - i0;
            for (var j = 0; j < pulseLength; j++)
            {
                var t = (j - frac) * Dt;
                if (t < 0f) continue;
                var x = t / rise;
                var pressure = x * MathF.Exp(1f - x);
                var rattle = rng.Signed() * MathF.Exp(-t / 0.003f);
                var idx = (i0 + j) % n;
                if (idx < 0) idx += n;
                pulses[idx] += amp * (pressure + 0.3f * rattle);
            }
        }

        var body = (float[])pulses.Clone();
        Biquad.LowPass(520f, 0.8f).RunLoop(body);
        Biquad.Peak(88f, 1.4f, 6f).RunLoop(body);
        Biquad.Peak(240f, 1.8f, 4f).RunLoop(body);
        Biquad.HighPass(30f, 0.7f).RunLoop(body);

        // A little valve clatter on top, kept quiet so high playback pitches stay smooth.
        var clatter = (float[])pulses.Clone();
        Biquad.BandPass(1300f, 1.6f).RunLoop(clatter);
        AddScaled(body, clatter, 0.09f);
        Biquad.LowPass(2400f, 0.7f).RunLoop(body);
        return body;
    }

    /// <summary>Collision: a falling low thump, a crunch of crackling noise, bent metal ringing out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Crash()
    {
        var n = Samples(0.6f);
        var buf = new float[n];
        var rng = new SynthRandom(0xC4A5u);

        AddThump(buf, 0, 0.85f, 110f, 42f, 0.09f);
        AddThump(buf, Samples(0.085f), 0.45f, 90f, 50f);

        // Crackle: many short noise grains, dense at the impact and thinning out.
        var crackle = new float[n];
        for (var g = 0; g < 90; g++)
        {
            var t0 = 0.38f * rng.Next() * rng.Next();
            var len = Samples(rng.Range(0.002f, 0.011f));
            var amp = MathF.Exp(-t0 / 0.13f) * rng.Range(0.3f, 1f);
            var s0 = Samples(t0);
            for (var j = 0; j < len && s0 + j < n; j++)
            {
                var w = MathF.Sin(MathF.PI * j / len);
                crackle[s0 + j] += amp * w * w * rng.Signed();
            }
        }
        var crunch = new Svf(2100f, 0.8f);
        var burst = new Svf(2600f, 0.7f);
        var burstDecay = DecayFactor(0.045f);
        var burstEnv = 1f;
        for (var i = 0; i < n; i++)
        {
            crunch.Process(crackle[i]);
            burst.Process(rng.Signed() * burstEnv);
            burstEnv *= burstDecay;
            buf[i] += 1.6f * crunch.Band + 0.8f * burst.Low;
        }

        // Panel ring: inharmonic partials, each dying at its own rate.
        float[] partials = [415f, 968f, 1534f, 2187f, 2941f];
        float[] levels = [0.10f, 0.08f, 0.06f, 0.045f, 0.035f];
        float[] decays = [0.20f, 0.15f, 0.11f, 0.08f, 0.06f];
        for (var p = 0; p < partials.Length; p++)
        {
            var ph = 0f;
            var env = levels[p];
            var k = DecayFactor(decays[p]);
            var step = partials[p] * Dt;
            for (var i = 0; i < n; i++)
            {
                buf[i] += env * Sine(ph);
                ph = Wrap(ph + step);
                env *= k;
            }
        }

        // Debris settling after the hit.
        for (var d = 0; d < 7; d++)
        {
            var s0 = Samples(rng.Range(0.12f, 0.45f));
            var f = rng.Range(2400f, 4200f);
            var amp = rng.Range(0.03f, 0.07f);
            var k = DecayFactor(0.018f);
            var ph = 0f;
            for (var i = s0; i < n; i++)
            {
                buf[i] += amp * Sine(ph);
                ph = Wrap(ph + f * Dt);
                amp *= k;
            }
        }
        Biquad.LowPass(6500f, 0.7f).Run(buf);
        return buf;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddThump(float[] buf, int start, float level, float fromHz, float toHz, float decay = 0.11f)
    {
        var ph = 0f;
        var sweep = 1f;
        var sweepK = DecayFactor(0.05f);
        var env = level;
        var envK = DecayFactor(decay);
        var attack = Samples(0.002f);
        for (var i = start; i < buf.Length; i++)
        {
            var a = i - start < attack ? (i - start + 1f) / attack : 1f;
            buf[i] += env * a * Sine(ph);
            ph = Wrap(ph + (toHz + (fromHz - toHz) * sweep) * Dt);
            sweep *= sweepK;
            env *= envK;
        }
    }

    /// <summary>Police whistle: a bright tone warbled by the rattling pea, with breath around it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Whistle()
    {
        var n = Samples(0.7f);
        var buf = new float[n];
        var rng = new SynthRandom(0x7111u);
        const float f0 = 2750f;
        var breath = new Svf(f0, 5f);
        var air = new Svf(5000f, 0.7f);
        var ph = 0f;
        var trill = 0f;
        var rate = 25f;
        var release = n - Samples(0.06f);
        for (var i = 0; i < n; i++)
        {
            var t = i * Dt;
            // The pea never spins at one steady rate.
            if (i % 256 == 0) rate = 25f + 4f * rng.Signed();
            trill = Wrap(trill + rate * Dt);
            var lfo = Sine(trill);
            var onset = MathF.Min(1f, t / 0.03f);
            var freq = f0 * (0.93f + 0.07f * onset) * (1f + 0.035f * lfo);
            ph = Wrap(ph + freq * Dt);
            var amp = MathF.Min(1f, t / 0.02f) * (i > release ? (n - i) / (float)(n - release) : 1f);
            var pea = 0.62f + 0.38f * lfo;
            var tone = Sine(ph) + 0.12f * Sine(2f * ph);
            breath.Process(rng.Signed());
            air.Process(rng.Signed());
            buf[i] = amp * (pea * tone + 0.3f * breath.Band + 0.03f * air.High);
        }
        return buf;
    }

    /// <summary>Two-tone horn: a major third of reedy, filtered tones with a short pitch scoop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Horn()
    {
        var n = Samples(0.5f);
        var buf = new float[n];
        float[] tones = [330f, 415.3f];
        var gate = n - Samples(0.07f);
        var releaseK = DecayFactor(0.018f);
        foreach (var f in tones)
        {
            var ph = 0f;
            var env = 0f;
            for (var i = 0; i < n; i++)
            {
                var t = i * Dt;
                if (i < gate) env = MathF.Min(1f, t / 0.015f);
                else env *= releaseK;
                var freq = f * (0.97f + 0.03f * MathF.Min(1f, t / 0.03f));
                var dt = freq * Dt;
                ph = Wrap(ph + dt);
                // The pulse sits half a cycle off the saw so their edges don't stack into spikes.
                buf[i] += env * (0.6f * Saw(ph, dt) + 0.4f * Pulse(Wrap(ph + 0.5f), dt, 0.4f));
            }
        }
        Biquad.Peak(1150f, 1.1f, 5f).Run(buf);
        Biquad.LowPass(2600f, 0.75f).Run(buf);
        Biquad.HighPass(180f, 0.7f).Run(buf);
        // Driven like a real horn diaphragm: rounds the peaks and makes it louder for its level.
        var peak = 0f;
        foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        for (var i = 0; i < n; i++) buf[i] = MathF.Tanh(2f * buf[i] / peak);
        return buf;
    }

    /// <summary>Coin: two quick rising square-ish notes, the second ringing out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Coin()
    {
        var n = Samples(0.25f);
        var buf = new float[n];
        var second = Samples(0.065f);
        var ph = 0f;
        var ph2 = 0f;
        var env = 0.75f;
        var k = DecayFactor(0.075f);
        var rise = Samples(0.003f);
        for (var i = 0; i < n; i++)
        {
            var freq = i < second ? 987.8f : 1318.5f;
            // Step the level up over a few milliseconds: an instant jump would click.
            if (i >= second && i < second + rise) env = 0.75f + 0.25f * (i - second + 1) / rise;
            else if (i >= second) env *= k;
            var dt = freq * Dt;
            ph = Wrap(ph + dt);
            ph2 = Wrap(ph2 + 2f * dt);
            buf[i] = env * (0.7f * Pulse(ph, dt, 0.5f) + 0.3f * Sine(ph2));
        }
        Biquad.LowPass(7000f, 0.7f).Run(buf);
        return buf;
    }

    /// <summary>UI click: a tiny damped knock, soft rather than sharp.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Click()
    {
        var n = Samples(0.05f);
        var buf = new float[n];
        var rng = new SynthRandom(0xC11Cu);
        var tick = new Svf(3000f, 0.7f);
        float hi = 0f, lo = 0f, noise = 0.4f;
        var hiK = DecayFactor(0.004f);
        var loK = DecayFactor(0.009f);
        var noiseK = DecayFactor(0.0015f);
        float a = 0.6f, b = 0.5f;
        for (var i = 0; i < n; i++)
        {
            tick.Process(rng.Signed() * noise);
            buf[i] = a * Sine(hi) + b * Sine(lo) + tick.Low;
            hi = Wrap(hi + 1900f * Dt);
            lo = Wrap(lo + 620f * Dt);
            a *= hiK;
            b *= loK;
            noise *= noiseK;
        }
        Biquad.LowPass(5000f, 0.7f).Run(buf);
        return buf;
    }

    /// <summary>Pneumatic door: a falling hiss of air, then the leaves thudding home.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Door()
    {
        var n = Samples(0.6f);
        var buf = new float[n];
        var rng = new SynthRandom(0xD00Bu);
        var hiss = new Svf(4200f, 0.9f);
        var sizzle = new Svf(6000f, 0.7f);
        var hissEnd = Samples(0.46f);
        for (var i = 0; i < n; i++)
        {
            var t = i * Dt;
            if (i % 16 == 0) hiss.Tune(4200f - 2000f * MathF.Min(1f, t / 0.45f), 0.9f);
            var attack = MathF.Min(1f, t / 0.008f);
            var env = attack * (0.45f + 0.55f * MathF.Exp(-t / 0.05f)) * MathF.Exp(-t / 0.22f);
            if (i > hissEnd) env *= MathF.Exp(-(i - hissEnd) * Dt / 0.02f);
            var x = rng.Signed();
            hiss.Process(x);
            sizzle.Process(x);
            buf[i] = env * (hiss.Band + 0.25f * sizzle.High);
        }

        var thud = Samples(0.43f);
        AddThump(buf, thud, 0.8f, 130f, 65f, 0.045f);
        var knock = new Svf(1800f, 0.7f);
        var knockEnv = 0.5f;
        var knockK = DecayFactor(0.004f);
        for (var i = thud; i < n; i++)
        {
            knock.Process(rng.Signed() * knockEnv);
            knockEnv *= knockK;
            buf[i] += knock.Low;
        }
        return buf;
    }
}
