using BusCity.Runtime;

namespace BusCity.Game.Tests.EndToEnd;

/// <summary>The whole level as a player would drive it: our autopilot holds the pedals through the
/// same synthetic touches as the keyboard, from the first stop to the last.</summary>
public sealed class AutopilotRunTests
{
    [Fact]
    public void Autopilot_serves_the_route_of_level_1_without_fines_and_the_win_banks_the_takings()
    {
        using var w = TestWorld.Create().FrameTime(TestWorld.WindowFrame).TempStore()
            .BeforeEnter(_ =>
            {
                GameContent.Start(new LaunchOptions().WithSwitch(GameContent.AutopilotSwitch));
                Prefs.SetInt("Coins", 1000);
            })
            .Level("Level_1").Build();

        bool decided = w.TryRunUntil(GameContent.RunIsDecided, 120 * 60 * 8);

        var keys = CommonVariables.player!.GetComponent<PlayerKeys>()!;
        string summary = RunSummary.Format("Level_1", w.Host.Frames);
        Assert.True(decided, "the level was not decided in 8 minutes: " + summary);
        Assert.True(keys.win, "the autopilot did not win: " + summary);
        Assert.Contains("outcome=won", summary);
        Assert.Contains("stops=5/5", summary);
        Assert.True(RunStats.boarded > 0, "nobody boarded: " + summary);
        Assert.Equal(RunStats.boarded, RunStats.alighted); // everybody gets off at the final stop
        Assert.Equal(0, CommonVariables.pasNumber);
        // A careful drive: no light run, nobody knocked down, and the fares outweigh the repairs.
        Assert.Equal(0, keys.signals);
        Assert.Equal(0, CommonVariables.hud!.pedHits);
        Assert.True(keys.coins > 0, "the win banked nothing: " + summary);
        // The window shows the fares earned and the net takings; the saved balance gains the net.
        Assert.Equal(RunStats.boarded * CommonVariables.price, keys.total);
        Assert.Equal(1000 + keys.coins, Prefs.GetInt("Coins"));
        Assert.Equal(1000 + keys.coins, new PreferencesStore(w.StoreFile).GetInt("Coins")); // and it is on disk
    }
}
