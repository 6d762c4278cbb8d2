/*
 * Splits a signal into low, band and high outputs: Tune sets the coefficients, then each Process
 * call advances two integrator states one sample and overwrites the outputs.
 */
using System.Runtime.CompilerServices;

namespace BusCity.Game.Audio;

/// <summary>State-variable filter whose cutoff may move while it runs (sweeps, per-note tone).</summary>
internal sealed class Svf
{
    private float _ic1, _ic2, _a1, _a2, _a3, _k;

    public float Low { get; private set; }
    public float Band { get; private set; }
    public float High { get; private set; }

    public Svf(float hz, float q) => Tune(hz, q);

    /// <summary>
    /// Leaves _ic1 and _ic2 untouched, so retuning mid-signal continues from the current state.
    /// </summary>
    public void Tune(float hz, float q)
    {
        // The 9922.5 Hz ceiling holds the tangent's argument at 0.45π, short of its pole at π/2.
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
        // Zeroes decaying state before it reaches slow denormals.
        if (MathF.Abs(_ic1) < 1e-20f) _ic1 = 0f;
        if (MathF.Abs(_ic2) < 1e-20f) _ic2 = 0f;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }
}
