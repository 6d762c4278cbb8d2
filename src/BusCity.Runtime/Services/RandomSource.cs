using System.Diagnostics;

namespace BusCity.Runtime;

/// <summary>A source of random draws. Game code takes one of these so tests can script the dice.</summary>
public interface IRandomSource
{
    /// <summary>A uniform real in [0, 1].</summary>
    float Value();

    /// <summary>A uniform integer with both ends included; throws <see cref="ArgumentException"/> when min &gt; max.</summary>
    int Range(int minInclusive, int maxInclusive);
}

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

/// <summary>
/// A random source that plays back a fixed script of draws, for tests. A scripted real v in [0, 1]
/// serves either call: Value() returns it, Range(min, max) maps it to min + floor(v × count), clamped to max.
/// A scripted integer (<see cref="EnqueueInt"/>) serves only Range and must lie inside the asked bounds.
/// </summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<(bool isInt, double real, int integer)> _draws = new();
    private int _used;

    public ScriptedRandom(params double[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var v in values) Enqueue(v);
    }

    /// <summary>Draws still waiting in the script.</summary>
    public int Remaining => _draws.Count;

    public ScriptedRandom Enqueue(double value)
    {
        if (!(value >= 0.0 && value <= 1.0))
            throw new ArgumentOutOfRangeException(nameof(value), value, "A scripted draw must lie in [0, 1].");
        _draws.Enqueue((false, value, 0));
        return this;
    }

    public ScriptedRandom EnqueueInt(int value)
    {
        _draws.Enqueue((true, 0.0, value));
        return this;
    }

    public float Value()
    {
        var d = Next("Value()");
        if (d.isInt)
            throw new InvalidOperationException(
                $"ScriptedRandom: draw #{_used} was scripted as the integer {d.integer}, but Value() asked for a real.");
        return (float)d.real;
    }

    public int Range(int minInclusive, int maxInclusive)
    {
        if (minInclusive > maxInclusive)
            throw new ArgumentException($"Range({minInclusive}, {maxInclusive}): min must not be greater than max.", nameof(minInclusive));
        var d = Next($"Range({minInclusive}, {maxInclusive})");
        if (d.isInt)
        {
            if (d.integer < minInclusive || d.integer > maxInclusive)
                throw new InvalidOperationException(
                    $"ScriptedRandom: draw #{_used} was scripted as {d.integer}, outside Range({minInclusive}, {maxInclusive}).");
            return d.integer;
        }
        double count = (double)maxInclusive - minInclusive + 1;
        long picked = minInclusive + (long)Math.Floor(d.real * count);
        return (int)Math.Min(picked, maxInclusive);
    }

    private (bool isInt, double real, int integer) Next(string call)
    {
        if (_draws.Count == 0)
            throw new InvalidOperationException(
                $"ScriptedRandom ran out of draws: {call} was called after all {_used} scripted draws were used.");
        _used++;
        return _draws.Dequeue();
    }
}

/// <summary>The process-wide random source the game draws from. Main thread only.</summary>
public static class Rng
{
    private static IRandomSource _source = new SeededRandom(unchecked((int)Stopwatch.GetTimestamp() ^ Environment.ProcessId));

    public static IRandomSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static float Value() => _source.Value();

    public static int Range(int minInclusive, int maxInclusive) => _source.Range(minInclusive, maxInclusive);

    /// <summary>Replaces the source with a fresh generator, so a run can be repeated draw for draw.</summary>
    public static void Seed(int seed) => _source = new SeededRandom(seed);
}
