/*
 * Turns the command-line words into one BenchOptions object that the rest of the bench reads.
 * Parse walks the words once from left to right: switches set a property, words without a leading
 * dash become scene names, and Number takes the value that follows a numeric option. Bad input
 * throws ArgumentException with a printable message, which Main shows together with the usage
 * text. The setters are private, so Parse alone decides the values.
 */
using System.Globalization;

namespace BusCity.Bench;

/// <summary>The bench's command line: scene names and switches.</summary>
public sealed class BenchOptions
{
    public const string Usage =
        "usage: BusCity.Bench [scene ...] [--warmup-seconds S] [--min-warmup-frames N] [--frames N]\n" +
        "                     [--autopilot] [--alloc-types] [--physics-probe] [--verbose] [--level-sizes] [--level-mutants N]\n" +
        "       BusCity.Bench SCENE --soak spawn|off|autopilot --seed N --frames N   (one seeded traffic run)\n" +
        "  scenes default to Main_Menu Level_1 Demo; warm-up 5 s of frames, then 5000 measured frames";

    public List<string> Scenes { get; } = new();
    public double WarmupSeconds { get; private set; } = 5;
    /// <summary>
    /// Warm-up ends only when this count and WarmupSeconds are both reached, so a slow scene can
    /// warm up for longer than the seconds given.
    /// </summary>
    public long MinWarmupFrames { get; private set; } = 600;
    public int Frames { get; private set; } = 5000;
    public bool Autopilot { get; private set; }
    public bool AllocTypes { get; private set; }
    public bool PhysicsProbe { get; private set; }
    public bool Verbose { get; private set; }
    /// <summary>Only build and tear down generated levels of 32², 64² and 128² cells.</summary>
    public bool LevelSizes { get; private set; }
    /// <summary>How many damaged level files to read and validate (0: none).</summary>
    public int LevelMutants { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Traffic soak set-up: "spawn", "off" or "autopilot"; empty for a frame benchmark.</summary>
    public string Soak { get; private set; } = "";
    public int Seed { get; private set; } = 1;

    public static BenchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--warmup-seconds": o.WarmupSeconds = Number(args, ref i, 0, 3600); break;
                case "--min-warmup-frames": o.MinWarmupFrames = (long)Number(args, ref i, 0, 1e9); break;
                // The minimum of 1 matters because the frame benchmark reads the last sorted
                // sample, which an empty run would lack. The cast drops fractions: 2.9 gives 2.
                case "--frames": o.Frames = (int)Number(args, ref i, 1, 1e8); break;
                case "--autopilot": o.Autopilot = true; break;
                case "--alloc-types": o.AllocTypes = true; break;
                case "--physics-probe": o.PhysicsProbe = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--soak":
                    if (++i >= args.Count || args[i] is not ("spawn" or "off" or "autopilot"))
                        throw new ArgumentException("--soak needs spawn, off or autopilot");
                    o.Soak = args[i];
                    break;
                case "--seed": o.Seed = (int)Number(args, ref i, 0, int.MaxValue); break;
                case "--level-sizes": o.LevelSizes = true; break;
                case "--level-mutants": o.LevelMutants = (int)Number(args, ref i, 1, 1e6); break;
                // Parsing goes on after this, so a bad option later on the line still throws and
                // no help is shown.
                case "-h" or "--help": o.Help = true; break;
                default:
                    if (a.StartsWith('-')) throw new ArgumentException($"unknown option \"{a}\"");
                    o.Scenes.Add(a);
                    break;
            }
        }
        return o;
    }

    /// <summary>
    /// Leaves i on the value, and the loop's own i++ then steps past it: for "--frames 200" at i =
    /// 0, i is 1 on return and 2 on the next turn. The invariant culture keeps the dot as decimal
    /// sign on every machine, and exponents such as 1e3 are accepted.
    /// </summary>
    private static double Number(IReadOnlyList<string> args, ref int i, double min, double max)
    {
        string name = args[i];
        if (++i >= args.Count) throw new ArgumentException($"{name} needs a number");
        if (!double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || v < min || v > max)
            throw new ArgumentException($"{name}: \"{args[i]}\" is not a number from {min} to {max}");
        return v;
    }
}
