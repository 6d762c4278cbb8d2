using BusCity.Runtime;

namespace BusCity.Game.Tests.EndToEnd;

/// <summary>The whole level as a player would drive it: our autopilot holds the pedals through the
/// same synthetic touches as the keyboard, from the first stop to the last.</summary>
[Collection("Game")]
public sealed class AutopilotRunTests : IDisposable
{
    public AutopilotRunTests()
    {
        CommonVariables.ResetForTests();
        RunStats.Reset();
    }

    public void Dispose()
    {
        Autopilot.Requested = false;
        Autopilot.Release();
        CommonVariables.ResetForTests();
    }

    [Fact]
    public void Autopilot_serves_the_route_of_level_1_and_the_win_banks_the_takings()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        // The level is built in one frame: how many frames a wall-clock build slice takes must not steer the run.
        SceneManager.BuildBudgetMs = 1000;
        GameContent.Register();
        GameContent.Start(new LaunchOptions().WithSwitch(GameContent.AutopilotSwitch));
        Prefs.SetInt("Coins", 1000);
        GameContent.EnterFirstScene("Level_1");
        var host = new HeadlessHost(engine);
        Assert.True(host.RunUntil(() => SceneManager.ActiveOrNull?.Name == "Level_1", 600), "the level did not load");

        bool decided = host.RunUntil(GameContent.RunIsDecided, 120 * 60 * 8);

        var keys = CommonVariables.player!.GetComponent<PlayerKeys>()!;
        string summary = RunSummary.Format("Level_1", host.Frames);
        Assert.True(decided, "the level was not decided in 8 minutes: " + summary);
        Assert.True(keys.win, "the autopilot did not win: " + summary);
        Assert.Contains("outcome=won", summary);
        Assert.Contains("stops=5/5", summary);
        Assert.True(RunStats.boarded > 0, "nobody boarded: " + summary);
        Assert.Equal(RunStats.boarded, RunStats.alighted); // everybody gets off at the final stop
        Assert.Equal(0, CommonVariables.pasNumber);
        // The window shows the fares earned and the net takings; the saved balance gains the net.
        Assert.Equal(RunStats.boarded * CommonVariables.price, keys.total);
        Assert.Equal(1000 + keys.coins, Prefs.GetInt("Coins"));
    }
}
