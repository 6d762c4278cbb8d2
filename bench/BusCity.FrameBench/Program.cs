/*
 * Measures the game against a bare window at two window sizes and prints one statistics line for
 * each. The same assembly plays both roles: with "bare" as first argument Main opens the plain
 * window itself, otherwise it drives, starting the game and then its own assembly again through
 * Run. The game goes first because the item count parsed from its output sets how many sprites the
 * bare window draws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BusCity.Desktop;

namespace BusCity.FrameBench;

/// <summary>
/// Frame intervals of the game in a window beside a bare window drawing as many sprites, at 540×960 and
/// 1080×1920, in one run. Needs a display (run it under xvfb-run). See bench/README.md.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 5 && args[0] == "bare")
        {
            int w = int.Parse(args[1], CultureInfo.InvariantCulture), h = int.Parse(args[2], CultureInfo.InvariantCulture);
            int sprites = int.Parse(args[3], CultureInfo.InvariantCulture);
            long frames = long.Parse(args[4], CultureInfo.InvariantCulture);
            using var game = new BareGame(w, h, sprites, frames);
            game.Run();
            // The period must match the 120 fps pacer in BareGame; intervals over 8.33 + 0.25 =
            // 8.58 ms count as late. The first interval is skipped because the pacer's clock
            // starts at construction, so it includes opening the window.
            Console.WriteLine(game.Intervals.Format(1000.0 / 120, skip: 1, firstSeconds: 5));
            return 0;
        }

        string scene = args.Length > 0 ? args[0] : "Level_1";
        long n = args.Length > 1 ? long.Parse(args[1], CultureInfo.InvariantCulture) : 2400;
        string gameDll = Path.Combine(RepoRoot(), "src", "BusCity.Desktop", "bin", "Release", "net10.0", "BusCity.dll");
        if (!File.Exists(gameDll)) { Console.Error.WriteLine($"build the game first: dotnet build src/BusCity.Desktop -c Release ({gameDll})"); return 2; }
        string self = typeof(Program).Assembly.Location;
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
        {
            var data = Directory.CreateTempSubdirectory("buscity-framebench").FullName;
            string game = Run(gameDll, "--scene", scene, "--autopilot", "--seed", "1", "--frames", n.ToString(CultureInfo.InvariantCulture),
                "--window", $"{w}x{h}", "--data-dir", data);
            var items = Regex.Match(game, @"items=([0-9.]+)");
            var frames = Regex.Match(game, "^frames: .*$", RegexOptions.Multiline);
            if (!items.Success || !frames.Success) { Console.Error.WriteLine("the game run printed no statistics:\n" + game); return 1; }
            // The count may be fractional, while the bare window needs whole sprites; halves round
            // to even, so 212.5 gives 212.
            int sprites = (int)Math.Round(double.Parse(items.Groups[1].Value, CultureInfo.InvariantCulture));
            string bare = Run(self, "bare", w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture),
                sprites.ToString(CultureInfo.InvariantCulture), n.ToString(CultureInfo.InvariantCulture));
            var bareFrames = Regex.Match(bare, "^frames: .*$", RegexOptions.Multiline);
            Console.WriteLine($"{w}x{h} game ({scene}, {sprites} items): {frames.Value}");
            Console.WriteLine($"{w}x{h} bare ({sprites} sprites):  {(bareFrames.Success ? bareFrames.Value : bare)}");
        }
        return 0;
    }

    private static string Run(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read; otherwise a child filling the
        // stderr pipe would block and neither side would finish.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Both streams are joined, so callers find a line whichever one carried it.
        return output + err.Result;
    }

    private static string RepoRoot()
    {
        // Climbs from the binary's folder; above the drive's root Parent is null, which ends the
        // search and throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BusCity.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
