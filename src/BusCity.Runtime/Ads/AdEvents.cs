namespace BusCity.Runtime.Ads;

/// <summary>
/// Where the ad network's answers wait for the main thread. Anything may post from any thread; the
/// engine delivers what is due at the start of each frame, so handlers may clone objects and load scenes.
/// </summary>
internal static class AdEvents
{
    private static readonly object Gate = new();
    private static readonly List<(double due, Action action)> Pending = new();
    private static readonly List<Action> Due = new();

    public static int Count
    {
        get { lock (Gate) return Pending.Count; }
    }

    /// <summary>Queues <paramref name="action"/> for the first frame at least <paramref name="afterSeconds"/>
    /// of real time from now.</summary>
    public static void Post(Action action, double afterSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate) Pending.Add((Time.RealExact + Math.Max(0, afterSeconds), action));
    }

    /// <summary>Runs everything due, in the order it was posted. What a handler posts waits for the next frame.</summary>
    public static void Deliver()
    {
        lock (Gate)
        {
            if (Pending.Count == 0) return;
            double now = Time.RealExact + 1e-9;
            for (int i = 0; i < Pending.Count; i++)
            {
                if (Pending[i].due > now) continue;
                Due.Add(Pending[i].action);
                Pending.RemoveAt(i--);
            }
        }
        try
        {
            foreach (var a in Due)
            {
                try { a(); }
                catch (Exception e) { Engine.Report(e, null); }
            }
        }
        finally { Due.Clear(); }
    }

    public static void Clear()
    {
        lock (Gate) Pending.Clear();
        Due.Clear();
    }
}
