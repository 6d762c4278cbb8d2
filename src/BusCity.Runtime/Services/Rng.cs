namespace BusCity.Runtime;

/// <summary>The random source the game draws from: the one of this thread's engine.</summary>
public static class Rng
{
    public static IRandomSource Source
    {
        get => Engine.Ambient.Random;
        set => Engine.Ambient.Random = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static float Value() => Engine.Ambient.Random.Value();

    public static int Range(int minInclusive, int maxInclusive) => Engine.Ambient.Random.Range(minInclusive, maxInclusive);

    /// <summary>Replaces the source with a fresh generator, so a run can be repeated draw for draw.</summary>
    public static void Seed(int seed) => Engine.Ambient.Random = new SeededRandom(seed);
}
