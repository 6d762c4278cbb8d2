using System.Globalization;

namespace BusCity.Runtime;

/// <summary>Development options of the executable. Parsing never throws: errors come back as text.</summary>
public sealed record LaunchOptions
{
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public bool Autopilot { get; init; }
    public bool ValidateLevels { get; init; }
    public bool Help { get; init; }

    public const string Usage =
        "usage: BusCity [options]\n" +
        "  --scene NAME        start in that scene\n" +
        "  --headless          run without a window or sound device (fixed frame time)\n" +
        "  --frames N          run N frames, print a summary line and quit\n" +
        "  --screenshot FILE   save the last frame as a PNG before quitting (needs a window)\n" +
        "  --seed N            seed of the random source\n" +
        "  --data-dir DIR      folder of the save data (default: $BUSCITY_DATA_DIR or the user's data folder)\n" +
        "  --autopilot         let our own driver drive the route\n" +
        "  --validate-levels   check every level file and exit\n" +
        "  --help              show this text";

    public static LaunchOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name"; return o; }
                    o = o with { Scene = v };
                    break;
                }
                case "--headless": o = o with { Headless = true }; break;
                case "--autopilot": o = o with { Autopilot = true }; break;
                case "--validate-levels": o = o with { ValidateLevels = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--frames":
                {
                    var v = Value();
                    if (v == null || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 1)
                    { error = "--frames needs a whole number of at least 1"; return o; }
                    o = o with { Frames = n };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    { error = "--seed needs a whole number"; return o; }
                    o = o with { Seed = n };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return o; }
                    o = o with { Screenshot = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return o; }
                    o = o with { DataDir = v };
                    break;
                }
                default:
                    error = $"unknown option \"{a}\"";
                    return o;
            }
        }
        if (o.Headless && o.Screenshot != null) error = "--screenshot needs a window; leave out --headless";
        return o;
    }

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
