namespace BusCity.Runtime;

/// <summary>A source of random draws. Game code takes one of these so tests can script the dice.</summary>
public interface IRandomSource
{
    /// <summary>A uniform real in [0, 1].</summary>
    float Value();

    /// <summary>A uniform integer with both ends included; throws <see cref="ArgumentException"/> when min &gt; max.</summary>
    int Range(int minInclusive, int maxInclusive);
}
