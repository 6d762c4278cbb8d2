using System.Globalization;
using System.Text;

namespace BusCity.Runtime;

/// <summary>
/// Reads the executable's options: the runtime's own (scene, headless, frames, screenshot, seed, data
/// folder, help) and the switches a game adds with <see cref="AddSwitch"/>. Parsing never throws:
/// errors come back as text.
/// </summary>
public sealed class LaunchOptionParser
{
    private readonly List<(string Name, string Help)> _switches = new();

    /// <summary>Adds an option without a value, listed in the usage before --help.</summary>
    public LaunchOptionParser AddSwitch(string name, string help)
    {
        if (string.IsNullOrEmpty(name) || !name.StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException("a switch is named --something", nameof(name));
        if (IsOwn(name) || _switches.Exists(s => s.Name == name))
            throw new ArgumentException($"the option {name} is already known", nameof(name));
        _switches.Add((name, help));
        return this;
    }

    public string Usage
    {
        get
        {
            var sb = new StringBuilder();
            sb.Append("usage: BusCity [options]\n");
            Line(sb, "--scene NAME", "start in that scene");
            Line(sb, "--headless", "run without a window or sound device (fixed frame time)");
            Line(sb, "--frames N", "run N frames, print a summary line and quit");
            Line(sb, "--screenshot FILE", "save the last frame as a PNG before quitting (needs a window)");
            Line(sb, "--seed N", "seed of the random source");
            Line(sb, "--data-dir DIR", "folder of the save data (default: $BUSCITY_DATA_DIR or the user's data folder)");
            foreach (var (name, help) in _switches) Line(sb, name, help);
            sb.Append("  ").Append("--help".PadRight(20)).Append("show this text");
            return sb.ToString();
        }
    }

    private static void Line(StringBuilder sb, string option, string help) =>
        sb.Append("  ").Append(option.PadRight(20)).Append(help).Append('\n');

    private static bool IsOwn(string name) => name is "--scene" or "--headless" or "--frames" or "--screenshot"
        or "--seed" or "--data-dir" or "--help" or "-h";

    public LaunchOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        var given = new HashSet<string>(StringComparer.Ordinal);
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
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name"; return Done(o, given); }
                    o = o with { Scene = v };
                    break;
                }
                case "--headless": o = o with { Headless = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--frames":
                {
                    var v = Value();
                    if (v == null || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 1)
                    { error = "--frames needs a whole number of at least 1"; return Done(o, given); }
                    o = o with { Frames = n };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    { error = "--seed needs a whole number"; return Done(o, given); }
                    o = o with { Seed = n };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return Done(o, given); }
                    o = o with { Screenshot = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return Done(o, given); }
                    o = o with { DataDir = v };
                    break;
                }
                default:
                    if (_switches.Exists(s => s.Name == a)) { given.Add(a); break; }
                    error = $"unknown option \"{a}\"";
                    return Done(o, given);
            }
        }
        if (o.Headless && o.Screenshot != null) error = "--screenshot needs a window; leave out --headless";
        return Done(o, given);
    }

    private static LaunchOptions Done(LaunchOptions o, HashSet<string> given) => o with { Switches = given };
}
