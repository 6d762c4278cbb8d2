using BusCity.Runtime;

namespace BusCity.Game.Tests.LevelFiles;

/// <summary>The suburbs: the whole route driven by the autopilot, with the smallest bus and with the
/// longest, which needs every corner, loop junction and stop of the district to fit it.</summary>
public sealed class Level_4_Tests
{
    [Theory]
    [InlineData(0)] // the starter bus
    [InlineData(7)] // the articulated bus
    public void Autopilot_serves_the_whole_route_of_the_suburbs(int bus)
    {
        using var w = TestWorld.Create().FrameTime(TestWorld.WindowFrame).Seed(4).TempStore()
            .BeforeEnter(_ =>
            {
                GameContent.Start(new LaunchOptions().WithSwitch(GameContent.AutopilotSwitch));
                Prefs.SetString(SaveKeys.PurchasedBuses, "111111111");
                Prefs.SetInt(SaveKeys.SelectedBus, bus);
            })
            .Level("Level_4").Build();

        bool decided = w.TryRunUntil(GameContent.RunIsDecided, 120 * 60 * 10);

        var keys = CommonVariables.player!.GetComponent<PlayerKeys>()!;
        string summary = RunSummary.Format("Level_4", w.Host.Frames);
        Assert.True(decided, "the level was not decided in 10 minutes: " + summary);
        Assert.True(keys.win, "the autopilot did not win: " + summary);
        Assert.Contains("stops=8/8", summary);
        Assert.Equal(bus, Prefs.GetInt(SaveKeys.SelectedBus));
        Assert.True(RunStats.boarded > 0, "nobody boarded: " + summary);
        Assert.Equal(RunStats.boarded, RunStats.alighted);
        // No wall, tree or kerbside post in the way: without traffic the body comes home whole.
        Assert.Equal(CommonVariables.bodyHardnessReserve, CommonVariables.bodyHardness);
    }

    [Fact]
    public void The_suburbs_pass_the_validator_and_most_junctions_have_no_lights()
    {
        var file = Levels.Load("Level_4");
        Assert.Empty(LevelValidator.Validate(file));
        var junctions = file.Roads.Where(r => r.Shape == RoadShape.Junction).ToList();
        Assert.True(junctions.Count(j => !j.WithSignal) > junctions.Count / 2);
    }
}
