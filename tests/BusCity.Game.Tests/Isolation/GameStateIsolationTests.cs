using BusCity.Runtime;

namespace BusCity.Game.Tests.Isolation;

/// <summary>The game's records (level state, pedal input, signal clock, run figures) belong to the engine of their thread.</summary>
public class GameStateIsolationTests
{
    private const int Frames = 1500; // 30 s: more than one whole signal cycle at full speed

    /// <summary>One game: a signal clock plus level state written once; returns the phase after every frame.
    /// <paramref name="sync"/> runs between frames (the other game's frame happens there).</summary>
    private static List<int> Game(int n, Action sync, List<string> problems)
    {
        void Check(bool ok, string what) { if (!ok) lock (problems) problems.Add($"game {n}: {what}"); }
        var phases = new List<int>();
        Engine.RethrowExceptions = true;
        using var engine = new Engine(new EngineOptions { Seed = 5 + n });
        var scene = SceneManager.SetActive(new Scene("signals " + n));
        scene.CreateObject("Clock").AddComponent<SignalPhase>();
        CommonVariables.price = 10 + n;
        CommonVariables.sceneName = "Level_" + n;
        PlayerKeys.gas = n == 0 ? 1 : -1;
        RunStats.Passengers(3 + n);
        Autopilot.Requested = n == 1;
        if (n == 1) Time.timeScale = 0.1f; // this clock runs at a tenth of the other's speed
        sync();
        for (int i = 0; i < Frames; i++)
        {
            engine.Frame(0.02f);
            phases.Add(SignalPhase.phase);
            Check(CommonVariables.price == 10 + n && CommonVariables.sceneName == "Level_" + n, "level state");
            Check(PlayerKeys.gas == (n == 0 ? 1 : -1), "pedal input");
            Check(RunStats.boarded == 3 + n, "run figures");
            Check(Autopilot.Requested == (n == 1), "development switch");
            sync();
        }
        Engine.RethrowExceptions = false;
        return phases;
    }

    [Fact]
    public void Two_games_on_two_threads_keep_their_own_level_state_pedals_and_signal_clock()
    {
        var problems = new List<string>();
        // Each game alone first: what its clock does when nobody else runs.
        var alone = new List<int>[2];
        for (int n = 0; n < 2; n++)
        {
            int k = n;
            var t = new Thread(() => alone[k] = Game(k, () => { }, problems));
            t.Start();
            t.Join();
        }
        Assert.Equal(7, alone[0].Distinct().Count());
        Assert.NotEqual(alone[0], alone[1]);

        var together = new List<int>[2];
        var errors = new Exception?[2];
        using var step = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(n => new Thread(() =>
        {
            try { together[n] = Game(n, () => step.SignalAndWait(), problems); }
            catch (Exception e) { errors[n] = e; step.RemoveParticipant(); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.All(errors, e => Assert.Null(e));
        Assert.Empty(problems);
        Assert.Equal(alone[0], together[0]);
        Assert.Equal(alone[1], together[1]);
    }

    [Fact]
    public void A_new_engine_starts_the_game_records_fresh()
    {
        using (new Engine())
        {
            CommonVariables.bodyHardness = 40;
            PlayerKeys.turn = 1;
            SignalPhase.phase = 6;
        }
        using var next = new Engine();
        Assert.Equal(0, CommonVariables.bodyHardness);
        Assert.Equal(0, PlayerKeys.turn);
        Assert.Equal(0, SignalPhase.phase);
        Assert.True(CommonVariables.startEnabled);
    }
}
