namespace BusCity.Runtime;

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
