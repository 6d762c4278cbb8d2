/*
 * Turns command line arguments into a LaunchOptions value and builds the matching usage text. A
 * host first registers its extra options with AddSwitch and AddValue, which return the parser for
 * chaining, then calls Parse. Parse goes left to right, handles the built-in names first and looks
 * up the registered ones in the default case. It stops at the first error, and each exit goes
 * through Done, so the caller gets what was read so far together with the error text.
 */
using System.Globalization;
using System.Text;

namespace BusCity.Runtime;

/// <summary>
/// Reads the executable's options: the runtime's own (scene, headless, frames, screenshot, seed, data
/// folder, help), the switches a game or host adds with <see cref="AddSwitch"/> and the options with a
/// value it adds with <see cref="AddValue"/>. Parsing never throws: errors come back as text.
/// </summary>
public sealed class LaunchOptionParser
{
    /// <summary>
    /// Both lists keep the order of registration, which is also their order in the usage text.
    /// </summary>
    private readonly List<(string Name, string Help)> _switches = new();
    private readonly List<(string Name, string Placeholder, string Help, Func<string, string?> Check)> _values = new();

    /// <summary>Adds an option without a value, listed in the usage before --help.</summary>
    public LaunchOptionParser AddSwitch(string name, string help)
    {
        if (string.IsNullOrEmpty(name) || !name.StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException("a switch is named --something", nameof(name));
        // Names must be unique across built-in options, switches and values: Parse tries them in
        // that order, so a duplicate further down would never be reached.
        if (IsOwn(name) || _switches.Exists(s => s.Name == name) || _values.Exists(v => v.Name == name))
            throw new ArgumentException($"the option {name} is already known", nameof(name));
        _switches.Add((name, help));
        return this;
    }

    /// <summary>
    /// Adds an option followed by a value, listed in the usage as "name PLACEHOLDER". <paramref name="check"/>
    /// gets the value and returns null when it is good, else what a good value looks like (the error then
    /// reads "--name needs &lt;that&gt;"). The given value comes back through <see cref="LaunchOptions.Value"/>.
    /// </summary>
    public LaunchOptionParser AddValue(string name, string placeholder, string help, Func<string, string?> check)
    {
        // Checked here because Parse calls it later, for each value given to this option.
        ArgumentNullException.ThrowIfNull(check);
        if (string.IsNullOrEmpty(name) || !name.StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException("an option is named --something", nameof(name));
        if (IsOwn(name) || _switches.Exists(s => s.Name == name) || _values.Exists(v => v.Name == name))
            throw new ArgumentException($"the option {name} is already known", nameof(name));
        _values.Add((name, placeholder, help, check));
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
            foreach (var (name, placeholder, help, _) in _values) Line(sb, name + " " + placeholder, help);
            // Comes last, after the registered options, and without the line break that Line adds.
            sb.Append("  ").Append("--help".PadRight(20)).Append("show this text");
            return sb.ToString();
        }
    }

    /// <summary>
    /// Two spaces and a 20-character column put the help text at column 22. PadRight does not cut,
    /// so a longer option pushes its help to the right.
    /// </summary>
    private static void Line(StringBuilder sb, string option, string help) =>
        sb.Append("  ").Append(option.PadRight(20)).Append(help).Append('\n');

    /// <summary>
    /// Must list the same names as the cases in Parse, or a host could register an option that a
    /// built-in case hides.
    /// </summary>
    private static bool IsOwn(string name) => name is "--scene" or "--headless" or "--frames" or "--screenshot"
        or "--seed" or "--data-dir" or "--help" or "-h";

    public LaunchOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        // Ordinal comparison makes option names case-sensitive, as the switch below is.
        var given = new HashSet<string>(StringComparer.Ordinal);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop's own i past it, so it is not read again
            // as an option. At the end of the list, or before something starting with "--", it
            // returns null and leaves i alone: "--scene --headless" reports a missing scene name.
            // A single dash is accepted, which lets "--seed -5" work.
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
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name"; return Done(o, given, values); }
                    // Each option replaces the earlier value, so the last of several "--scene"
                    // options wins.
                    o = o with { Scene = v };
                    break;
                }
                case "--headless": o = o with { Headless = true }; break;
                // Parsing goes on after this, so a later bad argument still sets an error.
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None allows digits only: "+5", "1,000" and " 5" fail, as does a
                    // number too large for a long. Zero parses but is refused by the last test.
                    if (v == null || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 1)
                    { error = "--frames needs a whole number of at least 1"; return Done(o, given, values); }
                    o = o with { Frames = n };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // A leading sign is allowed here, so negative seeds work; a value outside the
                    // int range gets the same message as text that is no number.
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    { error = "--seed needs a whole number"; return Done(o, given, values); }
                    o = o with { Seed = n };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return Done(o, given, values); }
                    o = o with { Screenshot = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return Done(o, given, values); }
                    o = o with { DataDir = v };
                    break;
                }
                default:
                    // A set, so repeating a switch changes nothing.
                    if (_switches.Exists(s => s.Name == a)) { given.Add(a); break; }
                    int k = _values.FindIndex(x => x.Name == a);
                    if (k >= 0)
                    {
                        var (name, placeholder, _, check) = _values[k];
                        var v = Value();
                        // A missing value never reaches check; the placeholder then says what is
                        // wanted. For an option "--level" with placeholder N, no value gives
                        // "--level needs N", while a check returning "a number" for "x" gives
                        // "--level needs a number, not "x"".
                        string? wanted = v == null ? placeholder : check(v);
                        if (wanted != null)
                        {
                            error = v == null ? $"{name} needs {wanted}" : $"{name} needs {wanted}, not \"{v}\"";
                            return Done(o, given, values);
                        }
                        // v is not null here, since a missing value has returned above with the
                        // placeholder as error. A repeated option overwrites its earlier value.
                        values[name] = v!;
                        break;
                    }
                    // Stray text without dashes ends up here too, as there are no positional
                    // arguments.
                    error = $"unknown option \"{a}\"";
                    return Done(o, given, values);
            }
        }
        // Tested after the loop because the two options may come in either order. The options are
        // still returned in full beside the error.
        if (o.Headless && o.Screenshot != null) error = "--screenshot needs a window; leave out --headless";
        return Done(o, given, values);
    }

    /// <summary>
    /// Attaches the collected switches and values on error exits too, so both are set, if only to
    /// empty collections.
    /// </summary>
    private static LaunchOptions Done(LaunchOptions o, HashSet<string> given, Dictionary<string, string> values) =>
        o with { Switches = given, Values = values };
}
