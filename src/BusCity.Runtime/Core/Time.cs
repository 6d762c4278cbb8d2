namespace BusCity.Runtime;

/// <summary>Game time. Inside physics steps <see cref="deltaTime"/> is the fixed step.</summary>
public static class Time
{
    public const float FixedStep = 0.02f;

    private static float _timeScale = 1f;
    internal static double TimeExact;
    internal static double FixedTimeExact;
    internal static double RealExact;
    internal static bool InFixedStep;
    internal static float Delta;
    internal static float UnscaledDelta;

    public static float deltaTime => InFixedStep ? FixedStep : Delta;
    public static float unscaledDeltaTime => UnscaledDelta;
    public static float fixedDeltaTime => FixedStep;
    public static float time => (float)(InFixedStep ? FixedTimeExact : TimeExact);
    public static float fixedTime => (float)FixedTimeExact;
    public static float realtimeSinceStartup => (float)RealExact;
    public static int frameCount { get; internal set; }

    /// <summary>0 stands game time still (pause, result windows); frame waits still advance.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value));
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        TimeExact = FixedTimeExact = RealExact = 0;
        InFixedStep = false;
        Delta = UnscaledDelta = 0;
        frameCount = 0;
    }
}
