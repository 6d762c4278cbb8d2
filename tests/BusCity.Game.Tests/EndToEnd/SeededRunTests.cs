using BusCity.Game.Scenes;
using BusCity.Runtime;

namespace BusCity.Game.Tests.EndToEnd;

/// <summary>A seeded headless run is the same run however fast the machine is: the level is entered on the
/// same frame and every frame after it computes the same state, down to the bits of the bodies.</summary>
public sealed class SeededRunTests : IDisposable
{
    private const int Seed = 2;
    private const int Frames = 3000;
    private const int CheckEvery = 250;

    public SeededRunTests() => ResetGameRecords();

    public void Dispose() => ResetGameRecords();

    private static void ResetGameRecords()
    {
        Autopilot.Requested = false;
        Autopilot.Release();
        CommonVariables.ResetForTests();
        RunStats.Reset();
    }

    [Fact]
    public void A_seeded_level_run_on_a_busy_machine_is_the_same_run_hash_for_hash()
    {
        var quiet = Run(busy: false);
        var busy = Run(busy: true);

        Assert.Contains("scene=Level_1", quiet.Summary);
        Assert.Matches(" hash=[0-9a-f]{16}$", quiet.Summary);
        Assert.True(quiet.EnteredAt > 0, "the level was never entered");
        Assert.Equal(quiet.EnteredAt, busy.EnteredAt);
        Assert.Equal(quiet.Hashes, busy.Hashes);
        Assert.Equal(quiet.Summary, busy.Summary);
    }

    private sealed record Outcome(long EnteredAt, List<string> Hashes, string Summary);

    /// <summary>What <c>--scene Level_1 --autopilot --seed 2 --frames 3000 --headless</c> does, with the level's
    /// hash taken every few hundred frames. Busy: every core spins beside the run, each build step of the
    /// level stalls far past a frame's time, and the loading frames stall too.</summary>
    private static Outcome Run(bool busy)
    {
        ResetGameRecords();
        using var engine = new Engine(new EngineOptions { Seed = Seed });
        GameContent.Register();
        if (busy) SceneManager.Register("Level_1", s => Stalled(LevelScenes.Build(s, LevelScenes.FileOf("Level_1"))));
        GameContent.Start(new LaunchOptions { Scene = "Level_1", Seed = Seed, Headless = true }.WithSwitch(GameContent.AutopilotSwitch));
        GameContent.EnterFirstScene("Level_1");

        var host = new HeadlessHost(engine) { StopWhen = GameContent.RunIsDecided };
        long enteredAt = 0;
        if (busy) host.BeforeFrame = f => { if (f < 60) Thread.Sleep((int)(f % 4) * 5); };
        var hashes = new List<string>();
        try
        {
            using (busy ? new Spinners() : null)
            {
                while (host.Frames < Frames && !GameContent.RunIsDecided())
                {
                    host.Run(1);
                    if (enteredAt == 0 && SceneManager.ActiveOrNull?.Name == "Level_1") enteredAt = host.Frames;
                    if (host.Frames % CheckEvery == 0) hashes.Add(RunSummary.Hash().ToString());
                }
            }
            return new Outcome(enteredAt, hashes, RunSummary.Format(SceneManager.ActiveOrNull?.Name ?? "Level_1", host.Frames));
        }
        finally { GameContent.Register(); }
    }

    private static IEnumerable<float> Stalled(IEnumerable<float> build)
    {
        foreach (var p in build)
        {
            Thread.Sleep(40);
            yield return p;
        }
    }

    /// <summary>A thread spinning on every core until disposed.</summary>
    private sealed class Spinners : IDisposable
    {
        private readonly List<Thread> _threads = new();
        private volatile bool _stop;

        public Spinners()
        {
            for (int i = 0; i < Environment.ProcessorCount; i++)
            {
                var t = new Thread(() => { while (!_stop) Thread.SpinWait(1000); }) { IsBackground = true };
                t.Start();
                _threads.Add(t);
            }
        }

        public void Dispose()
        {
            _stop = true;
            foreach (var t in _threads) t.Join();
        }
    }
}
