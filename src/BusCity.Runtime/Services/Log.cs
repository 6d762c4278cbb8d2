namespace BusCity.Runtime;

/// <summary>
/// The runtime's one line-oriented log. Lines go to stderr tagged "[BusCity] " unless a host or test
/// installs <see cref="Sink"/>, which then receives every line (without the tag) instead.
/// Safe to call from a background loader thread.
/// </summary>
public static class Log
{
    private const string Tag = "[BusCity] ";
    private static readonly object Gate = new();
    private static readonly HashSet<string> OnceKeys = new(StringComparer.Ordinal);
    private static volatile Action<string>? _sink;

    /// <summary>Replaces stderr as the destination of log lines; null restores stderr.</summary>
    public static Action<string>? Sink
    {
        get => _sink;
        set => _sink = value;
    }

    public static void Info(string message) => Write(message);

    public static void Warn(string message) => Write("warning: " + message);

    /// <summary>Logs <paramref name="message"/> only the first time <paramref name="key"/> is seen,
    /// so a fault hit every frame reports once instead of flooding the log.</summary>
    public static void Once(string key, string message)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (!OnceKeys.Add(key)) return;
            Write(message);
        }
    }

    /// <summary>Forgets every key seen by <see cref="Once"/>.</summary>
    public static void ResetOnce()
    {
        lock (Gate) OnceKeys.Clear();
    }

    private static void Write(string? message)
    {
        message ??= "";
        lock (Gate)
        {
            var sink = _sink;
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
