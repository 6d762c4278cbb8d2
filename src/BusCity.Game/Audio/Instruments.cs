/*
 * Synthesises single notes and drum hits into a caller's buffer, sample by sample, and returns how
 * many samples were written. Pitched voices take length and loudness from an Envelope, calling
 * Next exactly once per sample, and advance a phase counted in cycles; drum hits work out their
 * own length and multiply their amplitudes down as they go. Song renders each distinct sound into
 * one reused scratch buffer and keeps a copy, so a method must overwrite every sample it reports,
 * fit the buffer and give the same result for the same arguments. The noise generators are
 * therefore created inside the call with fixed seeds.
 */
using System.Runtime.CompilerServices;
using static BusCity.Game.Audio.Dsp;

namespace BusCity.Game.Audio;

/// <summary>The instruments the three tunes are played on. Each writes one note from sample 0.</summary>
internal static class Instruments
{
    private static readonly Wavetable SubTone = new([1f, 0.22f, 0.07f]);
    private static readonly Wavetable FluteTone = new([1f, 0.32f, 0.14f, 0.05f]);

    /// <summary>Electric piano: a sine phase-modulated by itself, bright on the strike and mellowing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int ElectricPiano(float[] output, int gate, float hz, float vel)
    {
        var env = new Envelope(0.002f, 1.1f, 0f, 0.12f, gate);
        var step = hz * Dt;
        var ph = 0f;
        // Modulation depth in cycles. Harder strikes start brighter: vel 0.8 gives 0.168, plus a
        // 0.03 floor added in the loop that keeps some colour once the depth has decayed.
        var depth = 0.16f * vel + 0.04f;
        var depthK = DecayFactor(0.3f);
        // The metallic tine partial is gone within a fifth of a second: only pay for it there.
        var tine = 7f * hz < 9000f ? 0.05f * vel : 0f;
        var tineK = DecayFactor(0.03f);
        var tineEnd = Math.Min(env.Length, Samples(0.2f));
        for (var i = 0; i < env.Length; i++)
        {
            var v = Sine(ph + (depth + 0.03f) * Sine(ph));
            if (i < tineEnd)
            {
                // Seven is a whole number, so this partial stays continuous when ph wraps.
                v += tine * Sine(7f * ph);
                tine *= tineK;
            }
            output[i] = env.Next() * vel * v;
            ph = Wrap(ph + step);
            depth *= depthK;
        }
        return env.Length;
    }

    /// <summary>Round electric bass with a short growl on the pluck.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int PluckBass(float[] output, int gate, float hz, float vel)
    {
        var env = new Envelope(0.004f, 0.45f, 0.5f, 0.05f, gate);
        var step = hz * Dt;
        var ph = 0f;
        var growl = 0.22f * vel;
        var growlK = DecayFactor(0.12f);
        for (var i = 0; i < env.Length; i++)
        {
            // At full velocity the modulation falls from 0.29 toward 0.07 cycles with a 0.12 s
            // time constant; the constant part stops a long note from thinning to a plain sine.
            output[i] = env.Next() * vel * Sine(ph + (growl + 0.07f) * Sine(ph));
            ph = Wrap(ph + step);
            growl *= growlK;
        }
        return env.Length;
    }

    /// <summary>Soft sub bass with a touch of overtone so small speakers still carry it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int SubBass(float[] output, int gate, float hz, float vel)
    {
        var env = new Envelope(0.008f, 0.9f, 0.55f, 0.07f, gate);
        var step = hz * Dt;
        var ph = 0f;
        for (var i = 0; i < env.Length; i++)
        {
            output[i] = env.Next() * vel * SubTone.Read(ph);
            ph = Wrap(ph + step);
        }
        return env.Length;
    }

    /// <summary>
    /// Plain triangle that settles at three quarters of its peak. The 0.02 s release adds a tail of
    /// only 0.1 s beyond the gate, which keeps quick repeats distinct.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int TriangleBass(float[] output, int gate, float hz, float vel)
    {
        var env = new Envelope(0.002f, 0.25f, 0.75f, 0.02f, gate);
        var step = hz * Dt;
        var ph = 0.75f; // the triangle's zero crossing, so the note starts silent
        for (var i = 0; i < env.Length; i++)
        {
            output[i] = env.Next() * vel * Triangle(ph);
            ph = Wrap(ph + step);
        }
        return env.Length;
    }

    /// <summary>Quarter-duty pulse lead; vibrato only blooms on held notes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int PulseLead(float[] output, int gate, float hz, float vel)
    {
        var env = new Envelope(0.002f, 0.2f, 0.65f, 0.05f, gate);
        var ph = 0f;
        var lfo = 0f;
        var delay = Samples(0.12f);
        for (var i = 0; i < env.Length; i++)
        {
            // Vibrato depth is zero for 0.12 s, then ramps over 0.1 s to 0.6% of the pitch; 0.17 s
            // in, it is 0.003. Ramping from zero means the pitch doesn't jump, although the LFO is
            // already mid-cycle by then.
            var depth = i < delay ? 0f : MathF.Min(1f, (i - delay) / (0.1f * SampleRate)) * 0.006f;
            var dt = hz * (1f + depth * Sine(lfo)) * Dt;
            output[i] = env.Next() * vel * Pulse(ph, dt, 0.25f);
            ph = Wrap(ph + dt);
            lfo = Wrap(lfo + 5.5f * Dt);
        }
        return env.Length;
    }

    /// <summary>
    /// Narrow one-eighth-duty pulse that drops toward about a third of its peak with a 0.06 s time
    /// constant, so the onset stands out. The pitch is constant, so its step is computed once
    /// outside the loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int PulseArp(float[] output, int gate, float hz, float vel)
    {
        var env = new Envelope(0.001f, 0.06f, 0.35f, 0.02f, gate);
        var dt = hz * Dt;
        var ph = 0f;
        for (var i = 0; i < env.Length; i++)
        {
            output[i] = env.Next() * vel * Pulse(ph, dt, 0.125f);
            ph = Wrap(ph + dt);
        }
        return env.Length;
    }

    /// <summary>Warm, flute-like lead: a few soft harmonics, a gentle swell and late vibrato.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int SoftLead(float[] output, int gate, float hz, float vel)
    {
        var env = new Envelope(0.018f, 0.6f, 0.7f, 0.1f, gate);
        var ph = 0f;
        var lfo = 0f;
        var delay = Samples(0.18f);
        for (var i = 0; i < env.Length; i++)
        {
            // The same ramp as in PulseLead, later and shallower: nothing before 0.18 s, the full
            // 0.5% from 0.33 s.
            var depth = i < delay ? 0f : MathF.Min(1f, (i - delay) / (0.15f * SampleRate)) * 0.005f;
            var dt = hz * (1f + depth * Sine(lfo)) * Dt;
            output[i] = env.Next() * vel * FluteTone.Read(ph);
            ph = Wrap(ph + dt);
            lfo = Wrap(lfo + 5f * Dt);
        }
        return env.Length;
    }

    /// <summary>Plucked, kalimba-like tone: a bright modulated strike over a pure decay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Kalimba(float[] output, int gate, float hz, float vel)
    {
        var env = new Envelope(0.002f, 0.55f, 0f, 0.15f, gate);
        var step = hz * Dt;
        var ph = 0f;
        var strike = 0.2f;
        var strikeK = DecayFactor(0.04f);
        for (var i = 0; i < env.Length; i++)
        {
            // The modulator runs at twice the pitch and fades from 0.215 toward 0.015 cycles with
            // a 0.04 s time constant, so the brightness goes long before the 0.55 s envelope
            // decay.
            output[i] = env.Next() * vel * Sine(ph + (strike + 0.015f) * Sine(2f * ph));
            ph = Wrap(ph + step);
            strike *= strikeK;
        }
        return env.Length;
    }

    /// <summary>Kick: a sine swept down fast, with a soft click on top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Kick(float[] output, float vel, float decay)
    {
        // Six time constants bring the amplitude down to about 0.25% of its start, so the hit can
        // stop there without a fade. A decay of 0.18 gives 1.08 s.
        var n = Samples(decay * 6f);
        var ph = 0f;
        var sweep = 1f;
        var sweepK = DecayFactor(0.032f);
        var amp = vel;
        var ampK = DecayFactor(decay);
        var click = new Svf(2500f, 0.7f);
        var clickAmp = 0.25f * vel;
        var clickK = DecayFactor(0.002f);
        var rng = new SynthRandom(0x4B1Cu);
        var attack = Samples(0.0015f);
        var clickEnd = Samples(0.012f);
        for (var i = 0; i < n; i++)
        {
            var v = (i < attack ? (i + 1f) / attack : 1f) * amp * Sine(ph);
            if (i < clickEnd)
            {
                click.Process(rng.Signed() * clickAmp);
                v += click.Low;
                clickAmp *= clickK;
            }
            output[i] = v;
            // The pitch starts at 153 Hz and falls toward 48 Hz; after 0.032 s it is near 87 Hz.
            ph = Wrap(ph + (48f + 105f * sweep) * Dt);
            sweep *= sweepK;
            amp *= ampK;
        }
        return n;
    }

    /// <summary>Snare: a short drum tone under band-limited noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Snare(float[] output, float vel, float tail)
    {
        var n = Samples(tail * 6f);
        var rng = new SynthRandom(0x5A4Eu);
        var body = new Svf(1900f, 0.6f);
        var ph = 0f;
        var tone = 0.5f * vel;
        var toneK = DecayFactor(0.045f);
        var noise = vel;
        var noiseK = DecayFactor(tail);
        var attack = Samples(0.001f);
        for (var i = 0; i < n; i++)
        {
            // Process has to run before Band and High are read, as they hold the outputs for the
            // latest input.
            body.Process(rng.Signed());
            var a = i < attack ? (i + 1f) / attack : 1f;
            output[i] = a * (tone * Sine(ph) + noise * (body.Band + 0.3f * body.High));
            ph = Wrap(ph + 190f * Dt);
            // The drum tone keeps a fixed 0.045 s time constant while the noise follows tail, so a
            // longer tail stretches only the hiss.
            tone *= toneK;
            noise *= noiseK;
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <summary>Hi-hat: high-passed noise; a lower <paramref name="toneHz"/> gives a duller, dustier hat.</summary>
    public static int HiHat(float[] output, float vel, float decay, float toneHz = 7000f)
    {
        var n = Samples(decay * 6f);
        var rng = new SynthRandom(0x4A7u);
        var hp = new Svf(toneHz, 0.8f);
        var amp = vel;
        var k = DecayFactor(decay);
        for (var i = 0; i < n; i++)
        {
            hp.Process(rng.Signed());
            // There is no attack ramp; halving the first sample softens the jump from silence and
            // keeps the hit sharp.
            output[i] = (i == 0 ? 0.5f : 1f) * amp * hp.High;
            amp *= k;
        }
        return n;
    }

    /// <summary>Console-style noise: one-bit random levels held for a few samples (longer hold = lower hiss).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int ChipNoise(float[] output, float vel, int hold, float decay)
    {
        var n = Samples(decay * 6f);
        var rng = new SynthRandom(0xC41Bu);
        var amp = vel;
        var k = DecayFactor(decay);
        var level = 0f;
        for (var i = 0; i < n; i++)
        {
            // hold must not be zero, or the remainder throws. Sample 0 draws a level, so the
            // initial zero is never heard; with hold 3, samples 0 to 2 share one level.
            if (i % hold == 0) level = rng.Next() < 0.5f ? -1f : 1f;
            output[i] = (i == 0 ? 0.5f : 1f) * amp * level;
            amp *= k;
        }
        return n;
    }

    /// <summary>Console-style kick: a triangle dropping in pitch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int ChipKick(float[] output, float vel)
    {
        // Half a second is nearly six of the 0.085 s amplitude time constants, so about 0.3% of
        // the level is left at the cut.
        var n = Samples(0.5f);
        var ph = 0.75f;
        var sweep = 1f;
        var sweepK = DecayFactor(0.03f);
        var amp = vel;
        var ampK = DecayFactor(0.085f);
        for (var i = 0; i < n; i++)
        {
            output[i] = amp * Triangle(ph);
            ph = Wrap(ph + (50f + 170f * sweep) * Dt);
            sweep *= sweepK;
            amp *= ampK;
        }
        return n;
    }
}
