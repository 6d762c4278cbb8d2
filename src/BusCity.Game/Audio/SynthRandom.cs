using System.Runtime.CompilerServices;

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
