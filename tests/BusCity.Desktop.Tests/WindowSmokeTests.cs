/*
 * Runs the built game as a child `dotnet` process and judges it from outside, by its exit code,
 * what it prints and the files it leaves behind. Most tests go through Run, RunIn and RunWith,
 * which fill in defaults for one another and wait for the process to end. The test that destroys
 * the window starts the process itself, because it must act while the game is still running. Tests
 * about restarts and shared data prepare a folder with PreferencesStore, pass it to the game, then
 * read the same prefs.json back. Tests marked WindowTheory are skipped without a display, while
 * the plain facts run either way.
 */
using System.Diagnostics;
using SkiaSharp;

namespace BusCity.Desktop.Tests;

/// <summary>Starts the real executable in a window (under the virtual screen the test script provides)
/// and checks that it draws the scene.</summary>
[Collection("Window")]
public class WindowSmokeTests
{
    /// <summary>
    /// Climbs from the test assembly's folder until a folder holds BusCity.slnx. Above the drive's
    /// root the parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BusCity.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// A base folder ending in bin/Release/net10.0/ gives "Release" here. The target framework is
    /// written into the path, so it has to change together with the project's. Nothing checks that
    /// the file exists; the `dotnet` call fails if the game has not been built.
    /// </summary>
    internal static string Executable()
    {
        // The test assembly's configuration folder (Debug or Release) matches the executable's.
        string config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        return Path.Combine(RepoRoot(), "src", "BusCity.Desktop", "bin", config, "net10.0", "BusCity.dll");
    }

    /// <summary>
    /// A null data folder makes RunWith create a fresh temporary one, so no preferences carry over
    /// from an earlier run.
    /// </summary>
    private static (int code, string output) Run(params string[] args) => RunIn(null, args);

    private static (int code, string output) RunIn(string? dataDir, params string[] args) => RunWith(dataDir, null, args);

    /// <summary>
    /// The order of the settings matters: `env` is applied after the sound driver and can replace
    /// it, but before the data folder, which therefore comes from `dataDir` alone. The returned
    /// text is all of standard output followed by all of standard error, so it does not show how
    /// lines of the two were interleaved.
    /// </summary>
    private static (int code, string output) RunWith(string? dataDir, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Executable());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Selects OpenAL Soft's null output, so that the game needs no sound device.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.Environment["BUSCITY_DATA_DIR"] = dataDir ?? Directory.CreateTempSubdirectory("buscity-smoke").FullName;
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. If they were read only after the wait, a full
        // pipe would block the game and the wait could not succeed.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The limit is five minutes. Killing the whole process tree keeps a hung game from
        // outliving the test.
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [WindowTheory]
    [InlineData("Demo")]
    [InlineData("Level_1")]
    public void Window_draws_the_scene_and_saves_a_screenshot(string scene)
    {
        // The process id keeps test runs going on at the same time from sharing a file.
        string shot = Path.Combine(Path.GetTempPath(), $"buscity-smoke-{scene}-{Environment.ProcessId}.png");
        // Removes a leftover from an earlier run, so that the existence check below proves this
        // run wrote the picture. Deleting a file that is not there does not throw.
        File.Delete(shot);

        var (code, output) = Run("--scene", scene, "--frames", "180", "--screenshot", shot);

        Assert.True(code == 0, output);
        Assert.Contains($"summary: scene={scene} frames=180", output);
        Assert.True(File.Exists(shot), "no screenshot written:\n" + output);
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        // No window size is passed and the data folder is new, so this is the size the game picks
        // by itself.
        Assert.True(bitmap.Width >= 300 && bitmap.Height > bitmap.Width, $"portrait game area expected, got {bitmap.Width}x{bitmap.Height}");

        // A drawn scene has many distinct colours; a blank or cleared frame has one or two.
        var colours = new HashSet<uint>();
        // Every seventh pixel in both directions is enough to tell: a 300x600 picture still gives
        // 43 x 86 = 3698 samples.
        for (int y = 0; y < bitmap.Height; y += 7)
            for (int x = 0; x < bitmap.Width; x += 7)
                colours.Add((uint)bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 50, $"the screenshot looks blank ({colours.Count} colours)");
    }

    [WindowTheory]
    [InlineData("Demo")]
    public void A_teardown_that_never_ends_is_cut_short_with_the_summary_and_the_runs_status(string scene)
    {
        // The first variable makes the teardown hang, the second sets how long the game waits
        // before cutting it short. Its 2 is the figure expected in the message below.
        var env = new Dictionary<string, string> { ["BUSCITY_TEST_STALL_EXIT"] = "1", ["BUSCITY_EXIT_GRACE_SECONDS"] = "2" };

        var (code, output) = RunWith(null, env, "--scene", scene, "--frames", "60");

        Assert.True(code == 0, output);
        // Exactly one summary line is allowed, so neither losing it nor printing it a second time
        // when the teardown is cut short would pass.
        Assert.Single(output.Split('\n'), l => l.StartsWith($"summary: scene={scene} frames=60", StringComparison.Ordinal));
        Assert.Contains("did not close within 2 s of quitting", output);
    }

    [WindowTheory]
    [InlineData("missing-folder/sub/shot.png")]
    public void A_screenshot_that_cannot_be_written_exits_1_naming_its_path_and_makes_no_folders(string relative)
    {
        var root = Directory.CreateTempSubdirectory("buscity-shot").FullName;
        string shot = Path.Combine(root, relative);

        var (code, output) = Run("--scene", "Demo", "--frames", "30", "--screenshot", shot);

        Assert.True(code == 1, output);
        // The path holds "buscity-shot" and "shot.png" but not the word "screenshot", so only the
        // wording of the message can match.
        var line = Assert.Single(output.Split('\n'), l => l.Contains("screenshot", StringComparison.Ordinal));
        Assert.Contains($"\"{shot}\"", line);
        // The message has to name the path that was asked for, not a temporary file used on the
        // way to it.
        Assert.DoesNotContain(".tmp", line);
        // Proves that neither the missing folders nor a partial file were made. It also lets the
        // delete below work, since that one refuses a folder with anything in it.
        Assert.Empty(Directory.GetFileSystemEntries(root));
        Directory.Delete(root);
    }

    // The window to destroy is the shown one: the platform first makes a hidden stand-in window and swaps
    // it for the real one when the graphics device is created, so a window found early may be gone when
    // the kill comes (the kill then misses and the game runs on, which looked like a hang on exit).
    [WindowTheory]
    [InlineData("Level_1")]
    public void A_window_destroyed_from_outside_saves_and_exits_0(string scene)
    {
        // Without these tools the test returns early and counts as passed, not as skipped.
        if (!File.Exists("/usr/bin/xdotool") || !File.Exists("/usr/bin/xkill")) return; // nothing to destroy it with
        var dir = Directory.CreateTempSubdirectory("buscity-killed").FullName;
        // No frame count is given, so the game does not quit by itself after a set number of
        // frames, and RunWith cannot be used because it returns only after the exit.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Executable());
        psi.ArgumentList.Add("--scene");
        psi.ArgumentList.Add(scene);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["BUSCITY_DATA_DIR"] = dir;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        string window = "";
        // Tries up to 120 times with 250 ms between, about 30 seconds plus the searches
        // themselves. It stops early if the game has already exited, and the check after the loop
        // then fails.
        for (int i = 0; i < 120 && window.Length == 0 && !p.HasExited; i++)
        {
            Thread.Sleep(250);
            // The process id limits the search to this game's windows, and the first id printed is
            // taken.
            using var search = Process.Start(new ProcessStartInfo("xdotool", $"search --onlyvisible --pid {p.Id}") { RedirectStandardOutput = true })!;
            window = search.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            search.WaitForExit();
        }
        Assert.NotEqual("", window);
        Thread.Sleep(2000); // let the level load and run
        using (var kill = Process.Start(new ProcessStartInfo("xkill", $"-id {window}") { RedirectStandardOutput = true, RedirectStandardError = true })!)
        {
            string said = kill.StandardOutput.ReadToEnd() + kill.StandardError.ReadToEnd();
            kill.WaitForExit();
            // The X server answers BadValue for an id that no longer exists. Failing here tells a
            // missed kill apart from a game that does not exit, which would otherwise show up only
            // as the timeout below.
            if (said.Contains("BadValue", StringComparison.Ordinal))
            {
                // Disposing a Process object does not end the process, so it is killed before the
                // failure is thrown.
                p.Kill(true);
                Assert.Fail($"the window {window} was gone before it could be destroyed: {said}");
            }
        }
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not exit after its window was destroyed"); }
        string output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, output);
        Assert.Contains("connection to the display was lost; saving", output);
        // The folder started empty, so the file can only come from this run's save.
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")), output);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Reads the screen size from xwininfo's text: a line such as "  Width: 1280" is trimmed to
    /// match the label, then split at the colon to give 1280. A missing label throws.
    /// </summary>
    private static (int w, int h) RootSize()
    {
        using var p = Process.Start(new ProcessStartInfo("xwininfo", "-root") { RedirectStandardOutput = true })!;
        var lines = p.StandardOutput.ReadToEnd().Split('\n');
        p.WaitForExit();
        int Field(string name) => int.Parse(lines.First(l => l.Trim().StartsWith(name, StringComparison.Ordinal)).Split(':')[1].Trim());
        return (Field("Width:"), Field("Height:"));
    }

    private static (int w, int h) PngSize(string path)
    {
        using var bmp = SKBitmap.Decode(path);
        return (bmp.Width, bmp.Height);
    }

    [WindowTheory]
    [InlineData("Demo")]
    public void Settings_and_the_window_survive_a_restart(string scene)
    {
        var dir = Directory.CreateTempSubdirectory("buscity-restart").FullName;
        var file = Path.Combine(dir, "prefs.json");
        // The settings are written before the game first starts, so the test also covers the game
        // reading a file it did not create.
        var seed = new BusCity.Runtime.PreferencesStore(file);
        seed.SetString("Language", "English");
        seed.SetInt("MusicOn", 0);
        seed.Save();
        var root = RootSize();
        // Keeps the window on the screen and at least 100 wider than tall. A 1280x720 screen gives
        // 700x500, a 640x480 one gives 620x460.
        int w = Math.Min(700, root.w - 20), h = Math.Min(500, Math.Min(w - 100, root.h - 20));
        string shot = Path.Combine(dir, "a.png");

        var (code, output) = RunIn(dir, "--scene", scene, "--frames", "30", "--window", $"{w}x{h}", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Equal((w, h), PngSize(shot)); // wider than tall: the whole window is game area

        // The next start, with no size asked for, opens the same window and keeps the settings.
        string again = Path.Combine(dir, "b.png");
        (code, output) = RunIn(dir, "--scene", scene, "--frames", "30", "--screenshot", again);
        Assert.True(code == 0, output);
        Assert.Equal((w, h), PngSize(again));
        var after = new BusCity.Runtime.PreferencesStore(file);
        Assert.Equal("English", after.GetString("Language"));
        // The fallback is 1, so a lost setting would read as 1 and fail.
        Assert.Equal(0, after.GetInt("MusicOn", 1));
        // The value holds x, y, width, height and a fullscreen flag. Only the end is compared,
        // because the position is not set by this test.
        Assert.EndsWith($" {w} {h} 0", after.GetString("Window"));

        // Remembered off the screen and too wide for it: brought back onto it and shrunk to fit.
        after.SetString("Window", $"9000 9000 {root.w + 500} 300 0");
        after.Save();
        (code, output) = RunIn(dir, "--scene", scene, "--frames", "30", "--screenshot", again);
        Assert.True(code == 0, output);
        var (cw, ch) = PngSize(again);
        // Only the width was too large, so the height of 300 must come back unchanged.
        Assert.True(cw <= root.w && ch == 300, $"{cw}x{ch} on a {root.w}x{root.h} screen\n{output}");

        // Remembered fullscreen: it starts fullscreen (without a window manager the window itself cannot
        // show it, so the log says so) and keeps the windowed size for leaving it.
        after = new BusCity.Runtime.PreferencesStore(file);
        after.SetString("Window", "10 10 600 400 1");
        after.Save();
        (code, output) = RunIn(dir, "--scene", scene, "--frames", "30");
        Assert.True(code == 0, output);
        Assert.Contains("window: 600×400 at 10,10, fullscreen (as last time)", output);
        // The windowed size must survive a fullscreen run and not be replaced by the size of the
        // screen.
        Assert.Equal("10 10 600 400 1", new BusCity.Runtime.PreferencesStore(file).GetString("Window"));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_runs_without_saving()
    {
        var dir = Directory.CreateTempSubdirectory("buscity-twice").FullName;
        var file = Path.Combine(dir, "prefs.json");
        // The exclusive store stays open for the whole run, which is what makes the game the
        // second copy.
        using (var owner = BusCity.Runtime.PreferencesStore.OpenExclusive(file))
        {
            owner.SetInt("Coins", 1000);
            owner.Save();
            var (code, output) = RunIn(dir, "--headless", "--scene", "Level_1", "--autopilot", "--seed", "3", "--frames", "3000");
            Assert.True(code == 0, output);
            Assert.Contains($"another copy of the game uses \"{dir}\"", output);
        }
        // Read only after the owner is disposed. The 1000 saved before the run must still be there
        // after 3000 frames of play.
        Assert.Equal(1000, new BusCity.Runtime.PreferencesStore(file).GetInt("Coins"));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Bad_options_print_usage_and_exit_with_status_2()
    {
        // "many" is not a number. Status 2 keeps a wrong command line apart from status 1, which a
        // failed screenshot gives.
        var (code, output) = Run("--frames", "many");
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }
}

/// <summary>A theory that needs a display; skipped where there is none (the test script runs under Xvfb).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit skips a test whose attribute has a Skip text, so setting it here covers every theory
    /// that carries the attribute.
    /// </summary>
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run the suite with scripts/test.sh, which provides a virtual screen";
    }
}
