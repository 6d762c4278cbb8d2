namespace BusCity.Runtime;

/// <summary>
/// Deterministic generator (splitmix64). Written out here rather than borrowed from the framework so a
/// seed gives the same sequence on every .NET version, which recorded runs and replays rely on.
/// Not thread-safe: one instance per thread.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    private ulong _state;

    public SeededRandom(int seed)
    {
        _state = unchecked((ulong)(long)seed);
    }

    /// <summary>The generator's position: the seed advanced once per draw (the run's closing hash includes it).</summary>
    internal ulong State => _state;

    /// <summary>A uniform real in [0, 1): 24 random bits, exactly representable as a float.</summary>
    public float Value() => (NextUInt64() >> 40) * (1f / (1 << 24));

    public int Range(int minInclusive, int maxInclusive)
    {
        if (minInclusive > maxInclusive)
            throw new ArgumentException($"Range({minInclusive}, {maxInclusive}): min must not be greater than max.", nameof(minInclusive));

        // Up to 2^32 values; multiply-and-reject (Lemire) keeps every value equally likely.
        ulong span = (ulong)((long)maxInclusive - minInclusive) + 1;
        ulong high = Math.BigMul(NextUInt64(), span, out ulong low);
        if (low < span)
        {
            ulong threshold = (0UL - span) % span;
            while (low < threshold)
                high = Math.BigMul(NextUInt64(), span, out low);
        }
        return (int)(minInclusive + (long)high);
    }

    private ulong NextUInt64()
    {
        unchecked
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
