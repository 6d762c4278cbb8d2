namespace BusCity.Runtime;

/// <summary>Development options of the executable, as <see cref="LaunchOptionParser"/> read them.
/// The runtime knows its own options; switches a game adds come back in <see cref="Switches"/>.</summary>
public sealed record LaunchOptions
{
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public bool Help { get; init; }

    /// <summary>The added switches that were given (names with their leading dashes).</summary>
    public IReadOnlySet<string> Switches { get; init; } = new HashSet<string>(StringComparer.Ordinal);

    public bool Has(string switchName) => Switches.Contains(switchName);

    /// <summary>The added options with a value that were given, by name (with the leading dashes).</summary>
    public IReadOnlyDictionary<string, string> Values { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>The value given for an added option, or null when it was not given.</summary>
    public string? Value(string optionName) => Values.TryGetValue(optionName, out var v) ? v : null;

    /// <summary>These options with one more switch given (tests, benchmarks).</summary>
    public LaunchOptions WithSwitch(string switchName) =>
        this with { Switches = new HashSet<string>(Switches, StringComparer.Ordinal) { switchName } };

    /// <summary>The runtime's own options only.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, out string? error) =>
        new LaunchOptionParser().Parse(args, out error);

    /// <summary>The save-data folder: the option, else BUSCITY_DATA_DIR, else the user's local data folder.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        var env = Environment.GetEnvironmentVariable("BUSCITY_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(Path.GetTempPath(), "BusCityData");
        return Path.Combine(local, "BusCity");
    }
}
