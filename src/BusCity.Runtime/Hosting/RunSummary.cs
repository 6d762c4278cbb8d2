using System.Text;

namespace BusCity.Runtime;

/// <summary>The "summary:" line printed when a run with a frame limit ends; game systems add figures.</summary>
public static class RunSummary
{
    private static readonly List<Func<IEnumerable<KeyValuePair<string, string>>>> Providers = new();
    private static readonly List<Action<StateHash>> HashProviders = new();

    public static void AddProvider(Func<IEnumerable<KeyValuePair<string, string>>> provider) => Providers.Add(provider);

    /// <summary>Adds state of the game's own (process-wide records the scene does not hold) to the closing hash.</summary>
    public static void AddHashProvider(Action<StateHash> provider) => HashProviders.Add(provider);

    public static void ClearProviders()
    {
        Providers.Clear();
        HashProviders.Clear();
    }

    public static string Format(string scene, long frames)
    {
        var sb = new StringBuilder();
        sb.Append("summary: scene=").Append(scene).Append(" frames=").Append(frames);
        foreach (var p in Providers)
        {
            IEnumerable<KeyValuePair<string, string>> figures;
            try { figures = p().ToList(); }
            catch (Exception e) { Log.Info($"summary figure failed: {e.Message}"); continue; }
            foreach (var kv in figures) sb.Append(' ').Append(kv.Key).Append('=').Append(kv.Value);
        }
        sb.Append(" hash=").Append(Hash());
        return sb.ToString();
    }

    /// <summary>The state of the run as it stands: clock, random sources, the active scene and the game's
    /// records. Two runs with the same seed and frames end with the same hash.</summary>
    public static StateHash Hash()
    {
        var h = new StateHash();
        h.Add(Time.frameCount).Add(Time.TimeExact).Add(Time.FixedTimeExact).Add(Time.RealExact).Add(Time.timeScale);
        AddRandom(h, Rng.Source);
        if (SceneManager.ActiveOrNull is { } scene) h.AddScene(scene);
        else h.Add((byte)0);
        foreach (var p in HashProviders)
        {
            try { p(h); }
            catch (Exception e) { Log.Info($"summary hash part failed: {e.Message}"); h.Add((byte)0xEE); }
        }
        return h;
    }

    /// <summary>Adds a random source's position (its state where it is our seeded generator).</summary>
    public static void AddRandom(StateHash h, IRandomSource source)
    {
        if (source is SeededRandom r) h.Add(r.State);
        else h.Add(source.GetType().FullName);
    }
}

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
