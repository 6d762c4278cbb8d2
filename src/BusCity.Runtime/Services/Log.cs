namespace BusCity.Runtime;

/// <summary>
/// The runtime's one line-oriented log. Lines go to stderr tagged "[BusCity] " unless a sink is
/// installed (<see cref="Sink"/>), which then receives every line (without the tag) instead.
/// A sink and the keys of <see cref="Once"/> belong to the engine of the calling thread; a thread
/// without an engine (a background loader, start-up code) uses the process's own, and so does an
/// engine that has no sink of its own. Safe to call from any thread.
/// </summary>
public static class Log
{
    private const string Tag = "[BusCity] ";
    private static readonly object Gate = new();
    private static readonly LogState Process = new();

    private static LogState Here => Engine.Current?.Log ?? Process;

    /// <summary>Replaces stderr as the destination of log lines; null restores stderr (or the process's sink).</summary>
    public static Action<string>? Sink
    {
        get => Here.Sink;
        set => Here.Sink = value;
    }

    public static void Info(string message) => Write(message);

    public static void Warn(string message) => Write("warning: " + message);

    /// <summary>Logs <paramref name="message"/> only the first time <paramref name="key"/> is seen,
    /// so a fault hit every frame reports once instead of flooding the log.</summary>
    public static void Once(string key, string message)
    {
        ArgumentNullException.ThrowIfNull(key);
        var here = Here;
        lock (Gate)
        {
            if (!here.OnceKeys.Add(key)) return;
            Write(message);
        }
    }

    /// <summary>Forgets every key seen by <see cref="Once"/>.</summary>
    public static void ResetOnce()
    {
        var here = Here;
        lock (Gate) here.OnceKeys.Clear();
    }

    private static void Write(string? message)
    {
        message ??= "";
        var here = Here;
        lock (Gate)
        {
            var sink = here.Sink ?? Process.Sink;
            if (sink != null)
            {
                sink(message);
                return;
            }
            try
            {
                Console.Error.WriteLine(Tag + message);
            }
            catch (IOException)
            {
                // A closed or broken stderr must not take the game down with it.
            }
        }
    }
}

/// <summary>One engine's log sink and the keys already logged once.</summary>
internal sealed class LogState
{
    public volatile Action<string>? Sink;
    public readonly HashSet<string> OnceKeys = new(StringComparer.Ordinal);
}
