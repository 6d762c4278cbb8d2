using System.Diagnostics;
using System.Globalization;
using BusCity.Desktop;
using SkiaSharp;

namespace BusCity.Desktop.Tests;

/// <summary>
/// The real game in windows of four shapes, one start each: the screen tour saves the menu, the garage, a
/// level and its win window with the rects of every control on them, and the pictures are checked where the
/// controls must and must not be. Each start gets its own virtual screen, big enough for every shape (the
/// suite's screen is portrait), so a window is never shrunk onto a smaller screen.
/// </summary>
[Collection("Window")]
public class WindowShapeShotTests
{
    /// <summary>A control on a picture in picture pixels: origin top-left, y down.</summary>
    private readonly record struct Control(string Name, int X, int Y, int Width, int Height);

    public static readonly TheoryData<int, int, string> Shapes = new()
    {
        { 1280, 720, "English" },
        { 1024, 768, "Russian" },
        { 720, 1280, "Russian" },
        { 800, 800, "English" },
    };

    [ScreenTheory]
    [MemberData(nameof(Shapes))]
    public void Every_screen_fills_its_window_and_shows_its_controls_where_they_are_laid_out(int width, int height, string language)
    {
        string shots = Path.Combine(Path.GetTempPath(), "winshots", $"{language}-{width}x{height}");
        if (Directory.Exists(shots)) Directory.Delete(shots, recursive: true);
        Directory.CreateDirectory(shots);
        var data = Directory.CreateTempSubdirectory("buscity-shapes").FullName;
        var prefs = new BusCity.Runtime.PreferencesStore(Path.Combine(data, "prefs.json"));
        prefs.SetString("Language", language); // else the first start opens on the language choice
        prefs.Save();

        var (code, output) = RunOnOwnScreen(data, "--window", $"{width}x{height}", "--screen-tour", shots, "--frames", "20000");
        Assert.True(code == 0, output);

        var area = Letterbox.GameArea(width, height);
        var pictures = new Dictionary<string, SKBitmap>();
        var controls = new Dictionary<string, List<Control>>();
        try
        {
            foreach (var name in ScreenTour.Shots)
            {
                var bmp = SKBitmap.Decode(Path.Combine(shots, name + ".png"));
                Assert.True(bmp != null, $"no picture of the {name}:\n{output}");
                pictures[name] = bmp;
                // A wide window is all game area; a portrait or square one its 9:16 rectangle.
                Assert.Equal((area.Width, area.Height), (bmp.Width, bmp.Height));
                Assert.True(Colours(bmp, 0, 0, bmp.Width, bmp.Height) > 50, $"the {name} looks blank");
                controls[name] = ReadControls(Path.Combine(shots, name + ".controls"), bmp.Height);
                Assert.NotEmpty(controls[name]);
                AssertInsideAndApart(name, controls[name], bmp);
            }

            AssertCameraFillsTheArea(pictures["level"]);
            AssertDrivingControlsAreDrawn(controls["level"], controls["won"], pictures["level"], pictures["won"]);
            AssertUpgradeNamesClearTheirTileEdges(controls["garage"], pictures["garage"]);
        }
        finally
        {
            foreach (var b in pictures.Values) b.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }

    private static void AssertInsideAndApart(string shot, List<Control> list, SKBitmap bmp)
    {
        // The garage's card row scrolls sideways, the next card peeking in at the side: there only the height counts.
        bool row = shot == "garage";
        foreach (var c in list)
            Assert.True((row || (c.X >= -1 && c.X + c.Width <= bmp.Width + 1)) && c.Y >= -1 && c.Y + c.Height <= bmp.Height + 1,
                $"{shot}: {c} is not inside the {bmp.Width}×{bmp.Height} picture");
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
            {
                Control a = list[i], b = list[j];
                bool inside = Contains(a, b) || Contains(b, a); // a button's own pressable parts lie within it
                bool overlap = a.X < b.X + b.Width - 1 && b.X < a.X + a.Width - 1 && a.Y < b.Y + b.Height - 1 && b.Y < a.Y + a.Height - 1;
                Assert.False(overlap && !inside, $"{shot}: {a} overlaps {b}");
            }
    }

    private static bool Contains(Control outer, Control inner) =>
        inner.X >= outer.X - 1 && inner.Y >= outer.Y - 1 && inner.X + inner.Width <= outer.X + outer.Width + 1 && inner.Y + inner.Height <= outer.Y + outer.Height + 1;

    // No bar of one colour along any edge: the city reaches every side of the area.
    private static void AssertCameraFillsTheArea(SKBitmap level)
    {
        int band = Math.Max(4, level.Width / 50);
        var edges = new (string side, int x, int y, int w, int h)[]
        {
            ("left", 0, 0, band, level.Height), ("right", level.Width - band, 0, band, level.Height),
            ("top", 0, 0, level.Width, band), ("bottom", 0, level.Height - band, level.Width, band),
        };
        foreach (var (side, x, y, w, h) in edges)
            Assert.True(CommonestShare(level, x, y, w, h) < 0.9, $"the level's {side} edge is one colour: a bar instead of the city");
    }

    // The pedals and arrows are hidden under the win window: where they were laid out, the two pictures differ.
    private static void AssertDrivingControlsAreDrawn(List<Control> level, List<Control> won, SKBitmap levelShot, SKBitmap wonShot)
    {
        var wonNames = won.Select(c => c.Name).ToHashSet();
        var driving = level.Where(c => !wonNames.Contains(c.Name)).ToList();
        Assert.NotEmpty(driving);
        foreach (var c in driving)
        {
            double diff = MeanDifference(levelShot, wonShot, c);
            Assert.True(diff > 25, $"nothing of {c} is drawn where it is laid out (mean difference {diff:0.0})");
        }
    }

    // The name at the top of an upgrade tile keeps off the tile's sides: its side strips there are one colour.
    private static void AssertUpgradeNamesClearTheirTileEdges(List<Control> garage, SKBitmap shot)
    {
        var tiles = garage.Where(c => c.Name.StartsWith("Pump_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(tiles);
        foreach (var t in tiles)
        {
            int strip = Math.Max(2, t.Width / 25);
            int top = t.Y + t.Height * 6 / 100, bottom = t.Y + t.Height * 22 / 100;
            foreach (int x in new[] { t.X + 2, t.X + t.Width - 2 - strip })
            {
                int spread = LuminanceSpread(shot, x, top, strip, bottom - top);
                Assert.True(spread < 70, $"{t}: the name touches the tile's side (luminance spread {spread})");
            }
        }
    }

    private static List<Control> ReadControls(string file, int pictureHeight)
    {
        var list = new List<Control>();
        foreach (var line in File.ReadAllLines(file))
        {
            var parts = line.Split(' ');
            float F(int fromEnd) => float.Parse(parts[^fromEnd], CultureInfo.InvariantCulture);
            float x = F(4), y = F(3), w = F(2), h = F(1);
            string name = string.Join(' ', parts[..^4]);
            // Game pixels have their origin at the bottom-left.
            list.Add(new Control(name, (int)MathF.Round(x), (int)MathF.Round(pictureHeight - y - h), (int)MathF.Round(w), (int)MathF.Round(h)));
        }
        return list;
    }

    private static IEnumerable<SKColor> Pixels(SKBitmap b, int x, int y, int w, int h)
    {
        for (int j = Math.Max(0, y); j < Math.Min(b.Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(b.Width, x + w); i++)
                yield return b.GetPixel(i, j);
    }

    private static int Colours(SKBitmap b, int x, int y, int w, int h)
    {
        var set = new HashSet<uint>();
        for (int j = y; j < y + h; j += 7)
            for (int i = x; i < x + w; i += 7)
                set.Add((uint)b.GetPixel(i, j));
        return set.Count;
    }

    private static double CommonestShare(SKBitmap b, int x, int y, int w, int h)
    {
        var counts = Pixels(b, x, y, w, h).GroupBy(c => (uint)c).Select(g => g.Count()).ToList();
        return counts.Count == 0 ? 1 : (double)counts.Max() / counts.Sum();
    }

    private static double MeanDifference(SKBitmap a, SKBitmap b, Control c)
    {
        double sum = 0;
        int n = 0;
        foreach (var (p, q) in Pixels(a, c.X, c.Y, c.Width, c.Height).Zip(Pixels(b, c.X, c.Y, c.Width, c.Height)))
        {
            sum += (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue)) / 3.0;
            n++;
        }
        return n == 0 ? 0 : sum / n;
    }

    private static int LuminanceSpread(SKBitmap b, int x, int y, int w, int h)
    {
        var l = Pixels(b, x, y, w, h).Select(c => (c.Red * 299 + c.Green * 587 + c.Blue * 114) / 1000).ToList();
        return l.Count == 0 ? 0 : l.Max() - l.Min();
    }

    /// <summary>Runs the game on a virtual screen of its own: Xvfb picks a free display and says which
    /// (<c>-displayfd</c>), so starts from other tests or other users on the machine never share one.</summary>
    private static (int code, string output) RunOnOwnScreen(string dataDir, params string[] args)
    {
        var xvfb = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1400x1400x24", "-nolisten", "tcp" }) xvfb.ArgumentList.Add(a);
        using var server = Process.Start(xvfb)!;
        _ = server.StandardError.ReadToEndAsync();
        try
        {
            var number = server.StandardOutput.ReadLineAsync();
            if (!number.Wait(30_000) || number.Result is not { Length: > 0 } display) throw new InvalidOperationException("Xvfb did not start");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(WindowSmokeTests.Executable());
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = ":" + display.Trim();
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            psi.Environment["BUSCITY_DATA_DIR"] = dataDir;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException("the game did not finish its tour:\n" + stdout.Result); }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }
}

/// <summary>A theory that starts its own virtual screen; skipped where Xvfb is not installed.</summary>
public sealed class ScreenTheoryAttribute : TheoryAttribute
{
    public ScreenTheoryAttribute()
    {
        if (!File.Exists("/usr/bin/Xvfb") && !File.Exists("/usr/local/bin/Xvfb"))
            Skip = "needs Xvfb for a virtual screen of its own";
    }
}
