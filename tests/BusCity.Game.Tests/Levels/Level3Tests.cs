using BusCity.Runtime;

namespace BusCity.Game.Tests.LevelFiles;

/// <summary>The city centre: a sound file, and a route the autopilot drives to the end through the
/// district's heavy traffic with the smallest and the longest bus.</summary>
public sealed class Level3Tests
{
    [Fact]
    public void Level_3_passes_the_validator_and_names_its_map_fare_and_price()
    {
        var file = Levels.Load("Level_3");
        Assert.Empty(LevelValidator.Validate(file));
        Assert.Equal("City Centre", file.Title);
        Assert.False(string.IsNullOrWhiteSpace(file.TitleRu));
        Assert.Equal(8, file.Fare);
        Assert.Equal(300, file.Price);
        // A district of wide avenues: it has wide crossings, and most of its junctions have lights.
        var junctions = file.Roads.Where(r => r.Shape == RoadShape.Junction).ToList();
        Assert.Contains(junctions, j => MapDirs.All.All(d => j.Arm(d) == RoadWidth.Wide));
        Assert.True(junctions.Count(j => j.WithSignal) * 2 > junctions.Count);
    }

    [Theory]
    [InlineData(0)] // the starter bus
    [InlineData(7)] // the articulated bus, the longest: no corner or kerb of the route may wedge it
    public void Autopilot_serves_the_whole_route(int bus)
    {
        using var w = TestWorld.Create().FrameTime(TestWorld.WindowFrame).TempStore()
            .BeforeEnter(_ =>
            {
                GameContent.Start(new LaunchOptions().WithSwitch(GameContent.AutopilotSwitch));
                Prefs.SetString("PurchasedBuses", "111111111");
                Prefs.SetInt("SelectedBus", bus);
            })
            .Level("Level_3").Build();

        bool decided = w.TryRunUntil(GameContent.RunIsDecided, 120 * 60 * 8);

        var keys = CommonVariables.player!.GetComponent<PlayerKeys>()!;
        string summary = RunSummary.Format("Level_3", w.Host.Frames);
        Assert.True(decided, "the level was not decided in 8 minutes: " + summary);
        Assert.True(keys.win, "the autopilot did not win: " + summary);
        Assert.Contains("stops=6/6", summary);
        Assert.True(RunStats.boarded > 0, "nobody boarded: " + summary);
    }
}
