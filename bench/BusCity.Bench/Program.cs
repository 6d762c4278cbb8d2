using System.Diagnostics;
using BusCity.Game;
using BusCity.Runtime;

namespace BusCity.Bench;

/// <summary>Headless frame benchmarks: milliseconds and managed bytes per frame in steady state.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var scenes = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (scenes.Count == 0) scenes.AddRange(new[] { "Demo", "Level_1" });
        GameContent.Register();
        foreach (var scene in scenes)
        {
            int rc = RunScene(scene);
            if (rc != 0) return rc;
        }
        if (args.Contains("--physics-probe")) PhysicsAllocProbe.Run();
        return 0;
    }

    private static int RunScene(string scene)
    {
        int warmup = 600, measured = 3000;
        if (!SceneManager.Exists(scene))
        {
            Console.Error.WriteLine($"unknown scene \"{scene}\"");
            return 2;
        }
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        GameContent.Start(new LaunchOptions());
        GameContent.EnterFirstScene(scene);
        var host = new HeadlessHost(engine);
        // Hold the gas so the body moves, contacts happen and the camera follows.
        Input.SetVirtualKey(Key.Up, true);
        host.Run(warmup);

        using var ticks = Environment.GetCommandLineArgs().Contains("--alloc-types") ? new AllocationTicks() : null;
        if (ticks != null) measured *= 10;
        var frameMs = new double[measured];
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (int i = 0; i < measured; i++)
        {
            if (i == measured / 2) Input.SetVirtualKey(Key.Left, true);
            sw.Restart();
            engine.Frame(1f / 120f);
            frameMs[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        Array.Sort(frameMs);
        double mean = frameMs.Average();
        Console.WriteLine($"scene={scene} frames={measured} mean_ms={mean:0.000} p50_ms={frameMs[measured / 2]:0.000} p99_ms={frameMs[(int)(measured * 0.99)]:0.000} max_ms={frameMs[^1]:0.000}");
        Console.WriteLine($"bytes_per_frame={bytes / (double)measured:0.0} gen0_collections={gcs}");
        if (ticks != null)
            lock (ticks.Types)
                foreach (var (type, n) in ticks.Types.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  allocated: {type} x{n}");
        Input.SetVirtualKey(Key.Up, false);
        Input.SetVirtualKey(Key.Left, false);
        return 0;
    }
}
