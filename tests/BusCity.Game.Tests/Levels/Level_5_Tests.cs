using BusCity.Runtime;

namespace BusCity.Game.Tests.LevelFiles;

/// <summary>The port as a player would drive it: our autopilot serves its route from the quay to the
/// east street, across the freight line twice, with the level's lorry-heavy traffic.</summary>
public sealed class Level_5_Tests
{
    [Fact]
    public void Autopilot_serves_the_ports_route_across_the_freight_line()
    {
        using var w = TestWorld.Create().Seed(3).FrameTime(TestWorld.WindowFrame).TempStore()
            .BeforeEnter(_ => GameContent.Start(new LaunchOptions().WithSwitch(GameContent.AutopilotSwitch)))
            .Level("Level_5").Build();

        bool decided = w.TryRunUntil(GameContent.RunIsDecided, 120 * 60 * 8);

        var keys = CommonVariables.player!.GetComponent<PlayerKeys>()!;
        string summary = RunSummary.Format("Level_5", w.Host.Frames);
        Assert.True(decided, "the level was not decided in 8 minutes: " + summary);
        Assert.True(keys.win, "the autopilot did not win: " + summary);
        Assert.Contains("stops=6/6", summary);
        Assert.True(RunStats.boarded > 0, "nobody boarded: " + summary);
        Assert.Equal(RunStats.boarded, RunStats.alighted);
        // The line was in use while the bus crossed it.
        Assert.True(RailCensus.Here.Trains > 0 && RailCensus.Here.Crossings > 0, summary);
    }
}
