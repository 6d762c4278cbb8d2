namespace BusCity.Runtime;

/// <summary>
/// Work for the engine's thread. <see cref="Post"/> may be called from any thread; the engine runs what was
/// posted at the start of its next frame, in the order it was posted, so the work may touch scenes and
/// objects. What runs posts for the frame after. Costs a single read when nothing is waiting.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private List<Action> _posted = new();
    private List<Action> _running = new();
    private int _count;

    /// <summary>How many actions wait for the next frame.</summary>
    public int Count => Volatile.Read(ref _count);

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            _posted.Add(action);
            _count = _posted.Count;
        }
    }

    /// <summary>Runs everything posted so far; called by the engine on its thread.</summary>
    internal void Drain()
    {
        if (Volatile.Read(ref _count) == 0) return;
        lock (_gate)
        {
            (_posted, _running) = (_running, _posted);
            _count = 0;
        }

        int next = 0;
        try
        {
            while (next < _running.Count)
            {
                var action = _running[next++];
                try { action(); }
                catch (Exception e) { Engine.Report(e, null); }
            }
        }
        finally
        {
            // A rethrown failure (tests) leaves the rest for the next frame rather than losing it.
            if (next < _running.Count)
            {
                lock (_gate)
                {
                    _posted.InsertRange(0, _running.GetRange(next, _running.Count - next));
                    _count = _posted.Count;
                }
            }
            _running.Clear();
        }
    }
}
