namespace BusCity.Runtime;

/// <summary>Runs the engine with no window and no device: fixed frame time, for tests, benchmarks and --headless.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Engine engine, float frameTime = 1f / 120f)
    {
        Engine = engine;
        FrameTime = frameTime;
    }

    public Engine Engine { get; }
    public float FrameTime { get; }
    public long Frames { get; private set; }

    /// <summary>Called before each frame (tests inject touches and keys here).</summary>
    public Action<long>? BeforeFrame { get; set; }

    /// <summary>Stops the run early when it returns true (checked after each frame).</summary>
    public Func<bool>? StopWhen { get; set; }

    public void Run(long frames)
    {
        for (long i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(Frames);
            Engine.Frame(FrameTime);
            Frames++;
            if (Engine.QuitRequested) break;
            if (StopWhen != null && StopWhen()) break;
        }
    }

    /// <summary>Runs until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, long maxFrames)
    {
        for (long i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            BeforeFrame?.Invoke(Frames);
            Engine.Frame(FrameTime);
            Frames++;
        }
        return condition();
    }
}
