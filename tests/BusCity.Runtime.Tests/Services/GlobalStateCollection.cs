namespace BusCity.Runtime.Tests.Services;

/// <summary>
/// Tests that swap process-wide state (Log.Sink, stderr, Rng.Source) run alone, so they neither see
/// nor disturb log lines and draws from tests running in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Services global state";
}

/// <summary>Captures log lines for one test and restores the previous sink afterwards.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<string>? _previous;
    private readonly List<string> _lines = new();

    public LogCapture()
    {
        _previous = Log.Sink;
        Log.Sink = line => { lock (_lines) _lines.Add(line); };
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Dispose() => Log.Sink = _previous;
}

/// <summary>A scratch directory removed when the test ends.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "buscity-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() =>
        Directory.GetFiles(Path).Select(f => System.IO.Path.GetFileName(f)).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
