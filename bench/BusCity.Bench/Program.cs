/*
 * Chooses one of the bench's modes from the command line and holds the frame benchmark itself.
 * Main parses the options, registers the game content and tries the modes in a fixed order: help,
 * damaged levels, level sizes, traffic soak, then the frame benchmark for each scene with the
 * physics probe last. RunScene gives each scene a fresh engine, loads it, warms it up, measures a
 * fixed number of frames and prints one line. Exit codes are 0 for success, 1 for a failed mutant
 * sweep, 2 for a bad option or scene name and 3 for a scene that did not load.
 */
using System.Diagnostics;
using System.Globalization;
using BusCity.Game;
using BusCity.Runtime;

namespace BusCity.Bench;

/// <summary>Headless frame benchmarks: milliseconds and managed bytes per frame in steady state.</summary>
public static class Program
{
    private static readonly string[] DefaultScenes = { "Main_Menu", "Level_1", "Demo" };

    public static int Main(string[] args)
    {
        BenchOptions options;
        try { options = BenchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(BenchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(BenchOptions.Usage);
            return 0;
        }
        if (options.LevelMutants > 0)
        {
            GameContent.Register();
            return LevelMutantSweep.Run(options.LevelMutants, seed: 1);
        }
        if (options.LevelSizes)
        {
            GameContent.Register();
            LevelSizeBench.RunShipped(new[] { "Level_1", "Level_6" }, repeats: 3);
            LevelSizeBench.Run(new[] { 32, 64, 128 }, repeats: 3);
            return 0;
        }
        var scenes = options.Scenes.Count > 0 ? options.Scenes : DefaultScenes.ToList();
        GameContent.Register();
        // A soak uses only the first scene; further names are ignored.
        if (options.Soak.Length > 0) return TrafficSoak.Run(scenes[0], options.Soak, options.Seed, options.Frames, options.Verbose);
        foreach (var scene in scenes)
        {
            int rc = RunScene(scene, options);
            // The first failing scene ends the run, so later scenes and the physics probe are
            // skipped.
            if (rc != 0) return rc;
        }
        if (options.PhysicsProbe) PhysicsAllocProbe.Run();
        return 0;
    }

    private static int RunScene(string scene, BenchOptions options)
    {
        if (!SceneManager.Exists(scene))
        {
            Console.Error.WriteLine($"unknown scene \"{scene}\"; scenes: {string.Join(", ", SceneManager.Names.Order())}");
            return 2;
        }
        // The fixed seed gives each run the same random start. The engine is disposed on every way
        // out, before the next scene makes its own.
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        GameContent.Start(new LaunchOptions());
        // Set directly rather than through the launch switch, so this bench also builds against older commits.
        Autopilot.Requested = options.Autopilot;
        GameContent.EnterFirstScene(scene);
        var host = new HeadlessHost(engine);
        // Both tests are needed: loading must be over and the active scene must be the one asked
        // for.
        if (!host.RunUntil(() => !SceneManager.IsLoading && SceneManager.ActiveOrNull?.Name == scene, 6000))
        {
            Console.Error.WriteLine($"scene \"{scene}\" did not load");
            return 3;
        }
        // Without the autopilot, hold the gas so the bus moves, contacts happen and the camera follows.
        if (!options.Autopilot) Input.SetVirtualKey(Key.Up, true);

        // Warm up by the clock: the JIT recompiles hot methods with full optimisation only after they
        // have run for a while, and the first frames would time the quick first compilation.
        long warmupFrames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < options.WarmupSeconds || warmupFrames < options.MinWarmupFrames)
        {
            engine.Frame(host.FrameTime);
            warmupFrames++;
        }
        double warmupSeconds = clock.Elapsed.TotalSeconds;
        // Clears warm-up garbage first, so that it does not bring on collections inside the
        // measured part.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        using var ticks = options.AllocTypes ? new AllocationTicks() : null;
        int measured = options.Frames;
        // Both arrays are allocated before the byte counter is read, so the bench's own buffers do
        // not show up in the result.
        var frameMs = new double[measured];
        var frameBytes = new long[measured];
        int gcBefore = GC.CollectionCount(0);
        var sw = new Stopwatch();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            // Halfway through, Left joins the held gas, so the second half is driven in a turn:
            // with 5000 frames this starts at i = 2500.
            if (i == measured / 2 && !options.Autopilot) Input.SetVirtualKey(Key.Left, true);
            long b = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Frame(host.FrameTime);
            frameMs[i] = sw.Elapsed.TotalMilliseconds;
            // Covers engine.Frame alone, on this thread; the total below also includes the loop
            // around it.
            frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - b;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        // Key state is released here so that it does not carry over into the next scene.
        Input.SetVirtualKey(Key.Up, false);
        Input.SetVirtualKey(Key.Left, false);

        int allocating = frameBytes.Count(b => b > 0);
        // Percentile and the maximum at frameMs[^1] rely on this order. frameBytes is left in
        // frame order and no longer matches frameMs by index.
        Array.Sort(frameMs);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c,
            "scene={0} warmup_s={1:0.0} warmup_frames={2} frames={3} mean_ms={4:0.0000} p50_ms={5:0.0000} p99_ms={6:0.0000} max_ms={7:0.0000} bytes_per_frame={8:0.00} allocating_frames={9} gen0_collections={10}",
            scene, warmupSeconds, warmupFrames, measured, frameMs.Average(), Percentile(frameMs, 0.5),
            Percentile(frameMs, 0.99), frameMs[^1], bytes / (double)measured, allocating, gcs));
        if (options.Verbose)
        {
            Console.WriteLine("  " + RunSummary.Format(scene, warmupFrames + measured));
            var sizes = frameBytes.Where(b => b > 0).GroupBy(b => b).OrderByDescending(g => g.Count()).Take(12);
            foreach (var g in sizes) Console.WriteLine($"  frames allocating {g.Key} B: {g.Count()}");
        }
        // The listener is still active and may write from another thread, so the dictionary is
        // read under the same lock it is filled under. The counts are samples, not objects.
        if (ticks != null)
            lock (ticks.Types)
                foreach (var (type, n) in ticks.Types.OrderByDescending(kv => kv.Value))
                    Console.WriteLine($"  allocated: {type} x{n}");
        return 0;
    }

    /// <summary>
    /// Needs ascending, non-empty input. With 5000 samples, q = 0.99 reads index 4950; the Min
    /// keeps q = 1 on the last element.
    /// </summary>
    private static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
}
