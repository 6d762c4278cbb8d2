using BusCity.Game;
using BusCity.Runtime;

namespace BusCity.Desktop;

public static class Program
{
    /// <summary>Opens the window at a size of the developer's choosing (wins over the remembered one).</summary>
    public const string WindowOption = "--window";
    /// <summary>Writes the game's icon as a Windows .ico and exits (used when packaging).</summary>
    public const string WriteIconOption = "--write-icon";
    /// <summary>Goes through the menu, the garage, a level and its win window, saving a picture of each into
    /// a folder, then quits (used by the window tests; see <see cref="ScreenTour"/>).</summary>
    public const string ScreenTourOption = "--screen-tour";

    // Read by the exit watchdog's thread, so a summary is never printed twice.
    private static volatile bool _summaryPrinted;

    public static int Main(string[] args)
    {
        var parser = GameContent.LaunchOptions()
            .AddValue(WindowOption, "WIDTHxHEIGHT", "open the window at that size in pixels", WindowSize.Check)
            .AddValue(WriteIconOption, "FILE", "write the game's icon (from buscity.svg) as a Windows .ico and exit",
                v => v.EndsWith(".ico", StringComparison.OrdinalIgnoreCase) ? null : "a file name ending in .ico")
            .AddValue(ScreenTourOption, "FOLDER", "save pictures of the menu, the garage, a level and its win window there and quit",
                v => Directory.Exists(v) ? null : "a folder that exists");
        var options = parser.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine($"BusCity: {error}");
            Console.Error.WriteLine(parser.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(parser.Usage);
            return 0;
        }

        if (options.Value(WriteIconOption) is { } icon)
            return IconFile.Write(Path.Combine(AppContext.BaseDirectory, "buscity.svg"), icon) ? 0 : 1;

        GameContent.Register();
        if (options.Has(GameContent.ValidateLevelsSwitch)) return GameContent.ValidateLevels(Console.Out, Console.Error);

        string scene = options.Scene ?? GameContent.DefaultScene;
        if (!SceneManager.Exists(scene))
        {
            Console.Error.WriteLine($"BusCity: unknown scene \"{scene}\"; scenes: {string.Join(", ", SceneManager.Names.Order())}");
            return 2;
        }
        // A level the validator rejects is never played: it would hang on the loading screen or drive a broken map.
        if (BusCity.Game.Scenes.LevelScenes.Problem(scene) is { } problem)
        {
            Console.Error.WriteLine($"BusCity: level {scene} cannot be played: {problem}");
            return 2;
        }

        string dataDir = options.ResolveDataDir();
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"BusCity: cannot use the data folder \"{dataDir}\": {e.Message}");
            return 2;
        }

        using var engine = new Engine(new EngineOptions
        {
            PreferencesFile = Path.Combine(dataDir, "prefs.json"),
            Seed = options.Seed,
        });
        GameContent.Start(options);

        long frames;
        string? drawLine = null;
        bool screenshotFailed = false;
        if (options.Headless)
        {
            var host = new HeadlessHost(engine);
            GameContent.EnterFirstScene(scene);
            host.StopWhen = GameContent.RunIsDecided;
            host.Run(options.Frames ?? long.MaxValue);
            frames = host.Frames;
        }
        else
        {
            var desktop = new DesktopOptions();
            if (WindowSize.TryParse(options.Value(WindowOption), out var size))
                desktop = desktop with { Width = size.Width, Height = size.Height, SizeGiven = true };
            if (options.Value(ScreenTourOption) is { } tour)
                desktop = desktop with { BeforeFrame = new ScreenTour(tour).BeforeFrame };
            DesktopHost? running = null;
            desktop = desktop with
            {
                Quitting = ran =>
                {
                    // Worked out here, on the engine's thread: the watchdog's thread has no engine.
                    string? summary = options.Frames != null ? RunSummary.Format(SceneManager.ActiveOrNull?.Name ?? scene, ran) : null;
                    ExitWatchdog.Arm(ExitWatchdog.Grace, () => running?.ScreenshotFailed == true ? 1 : 0, () =>
                    {
                        if (summary != null && !_summaryPrinted) Console.WriteLine(summary);
                    });
                },
            };
            using var host = new DesktopHost(engine, desktop);
            running = host;
            GameContent.EnterFirstScene(scene);
            frames = host.Run(options.Frames, options.Screenshot);
            if (ExitWatchdog.StallForTest) Thread.Sleep(Timeout.Infinite);
            drawLine = FormatDrawStats(host.DrawStats);
            // The first frame waits for the window to open; it says nothing about pacing.
            if (host.FrameIntervals is { } intervals) drawLine += "\n" + intervals.Format(host.PeriodMilliseconds, skip: 1, firstSeconds: 5);
            if (host.JitLine is { } jit) drawLine += "\n" + jit;
            screenshotFailed = host.ScreenshotFailed;
        }

        if (options.Frames != null)
        {
            Console.WriteLine(RunSummary.Format(SceneManager.ActiveOrNull?.Name ?? scene, frames));
            _summaryPrinted = true;
            if (drawLine != null) Console.WriteLine(drawLine);
        }
        return screenshotFailed ? 1 : 0;
    }

    // CPU cost of drawing the steady frames of a window run, for measuring the host (docs/desktop-host.md).
    private static string FormatDrawStats(DrawStatsCollector s) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"draw: steady={s.SteadyFrames} avg={s.AverageMilliseconds:0.000}ms max={s.MaxMilliseconds:0.00}ms items={s.AverageItems:0.0} bytes={s.AverageAllocatedBytes:0}/frame allocating={s.AllocatingFrames} rasterised={s.RasterisedPictures} in {s.RasterisedMilliseconds:0}ms play-rasterising={s.PlayRasterisingFrames} worst={s.WorstPlayRasteriseMilliseconds:0.0}ms");
}
