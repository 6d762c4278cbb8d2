using BusCity.Game.Ads;
using BusCity.Game.Scenes;
using BusCity.Game.Tests.Ads;
using BusCity.Runtime;

namespace BusCity.Game.Tests.LevelFiles;

/// <summary>What a map's flags change when its level is played: read from its file, whatever the map is called.</summary>
public sealed class MapFlagTests
{
    [Theory]
    [InlineData("", false, false)]
    [InlineData("idle\n", true, false)]
    [InlineData("tutorial\n", false, true)]
    public void A_level_built_from_its_file_keeps_far_cars_still_or_runs_the_lesson_as_its_flags_say(string flags, bool idle, bool lesson)
    {
        // Map 2 of three carries the flags: not the first, not the last, not a name anything knows.
        using var w = TestWorld.Create().Maps(MapsFixture.Header(0), flags + MapsFixture.Header(1), MapsFixture.Header(2)).Scene("Level_1").Build();
        foreach (var _ in LevelScenes.Build(w.Scene, LevelScenes.Find("Level_1")!.Path)) { }
        Assert.Equal(idle, LevelScenes.IdleTraffic);
        Assert.Equal(lesson, w.Scene.FindComponent<ScenarioReusable>()!.guide);
        Assert.Equal(lesson, w.Scene.FindComponent<PlayerSpawner>()!.guideLevel);
        // The lesson starts the light cycle itself, at its own stage.
        Assert.Equal(!lesson, w.Scene.FindComponent<SignalPhase>()!.startInStart);

        // The menu's build forgets the level's flag.
        CommonVariables.ForgetLevelObjects();
        Assert.False(LevelScenes.IdleTraffic);
    }

    [Theory]
    [InlineData("noads\n", false)]
    [InlineData("", true)]
    public void Only_a_map_whose_file_says_noads_never_asks_for_an_advertisement(string flags, bool requested)
    {
        using var level = TestWorld.Create().Maps(MapsFixture.Header(0), MapsFixture.Header(1), flags + MapsFixture.Header(2))
            .Scene("Level_2").AdGate(draw: 0.0).Build();
        Assert.Equal(requested, level.Gate.switchToY);
        Assert.Equal(requested ? 1 : 0, AdNetwork.Current.RequestCount);
    }
}
