/*
 * Checks the Level_6 file for validity, size and route length, then lets the autopilot drive the
 * level in a full test world until the run is decided.
 */
using BusCity.Runtime;

namespace BusCity.Game.Tests.LevelFiles;

/// <summary>The whole city: the biggest district, with its long route driven end to end.</summary>
public sealed class Level6Tests
{
    [Fact]
    public void Level_6_is_sound_and_joins_river_rail_streetcars_and_a_long_route()
    {
        var file = Levels.Load("Level_6");
        Assert.Empty(LevelValidator.Validate(file));
        // Four times 16 × 16 is 1024 cells; the product counts, so the map need not be square.
        Assert.True(file.Columns * file.Rows >= 4 * 16 * 16, $"{file.Columns}x{file.Rows} is smaller than four old towns");
        Assert.True(file.IdleTraffic);
        Assert.InRange(file.Get<StopPlan>().Route!.Count, 8, 12);
    }

    [Fact]
    public void Autopilot_serves_every_stop_of_the_whole_city()
    {
        using var w = TestWorld.Create().Seed(1).FrameTime(TestWorld.WindowFrame).TempStore()
            .BeforeEnter(_ => GameContent.Start(new LaunchOptions().WithSwitch(GameContent.AutopilotSwitch)))
            .Level("Level_6").Build();

        // 72,000 frames, ten minutes at 120 a second. Running out returns false instead of
        // throwing, so the failure can carry the run summary.
        bool decided = w.TryRunUntil(GameContent.RunIsDecided, 120 * 60 * 10);

        var keys = CommonVariables.player!.GetComponent<PlayerKeys>()!;
        string summary = RunSummary.Format("Level_6", w.Host.Frames);
        Assert.True(decided, "the level was not decided in 10 minutes: " + summary);
        Assert.True(keys.win, "the autopilot did not win: " + summary);
        // Takes the count from the level file, so the expected text follows the route: ten stops
        // need "stops=10/10".
        int stops = Levels.Load("Level_6").Get<StopPlan>().Route!.Count;
        Assert.Contains($"stops={stops}/{stops}", summary);
        Assert.True(RunStats.boarded > 0, "nobody boarded: " + summary);
    }
}
