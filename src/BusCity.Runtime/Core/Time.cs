namespace BusCity.Runtime;

/// <summary>Game time of this thread's engine. Inside physics steps <see cref="deltaTime"/> is the fixed step.</summary>
public static class Time
{
    public const float FixedStep = 0.02f;

    private static Clock C => Engine.Ambient.Clock;

    internal static double TimeExact => C.TimeExact;
    internal static double RealExact => C.RealExact;
    internal static double FixedTimeExact => C.FixedTimeExact;

    public static float deltaTime => C.deltaTime;
    public static float unscaledDeltaTime => C.UnscaledDelta;
    public static float fixedDeltaTime => FixedStep;
    public static float time
    {
        get
        {
            var c = C;
            return (float)(c.InFixedStep ? c.FixedTimeExact : c.TimeExact);
        }
    }
    public static float fixedTime => (float)C.FixedTimeExact;
    public static float realtimeSinceStartup => (float)C.RealExact;
    public static int frameCount => C.FrameCount;

    /// <summary>0 stands game time still (pause, result windows); frame waits still advance.</summary>
    public static float timeScale
    {
        get => C.TimeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value));
            C.TimeScale = value;
        }
    }
}

/// <summary>One engine's clock; the frame loop advances it.</summary>
internal sealed class Clock
{
    public float TimeScale = 1f;
    public double TimeExact;
    public double FixedTimeExact;
    public double RealExact;
    public bool InFixedStep;
    public float Delta;
    public float UnscaledDelta;
    public int FrameCount;

    public float deltaTime => InFixedStep ? Time.FixedStep : Delta;
}
