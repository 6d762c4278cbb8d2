using System.Runtime.CompilerServices;

namespace BusCity.Game.Audio;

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
