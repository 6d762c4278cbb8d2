using System.Text;

namespace BusCity.Runtime;

/// <summary>The "summary:" line printed when a run with a frame limit ends; game systems add figures.</summary>
public static class RunSummary
{
    // The figures of the game that runs on this engine: two engines on two threads report their own.
    private sealed class Sources
    {
        public readonly List<Func<IEnumerable<KeyValuePair<string, string>>>> Figures = new();
        public readonly List<Action<StateHash>> Hashes = new();
    }

    private static Sources Here => Engine.Ambient.State<Sources>();
    private static List<Func<IEnumerable<KeyValuePair<string, string>>>> Providers => Here.Figures;
    private static List<Action<StateHash>> HashProviders => Here.Hashes;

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
