using System.Numerics;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Pedestrians;

/// <summary>The strolling crowd a level's <c>walkers</c> line asks for: read from the file, spread over the
/// district, kept up as walkers leave.</summary>
public sealed class CrowdTests
{
    private static List<PedestrianController> Walkers(TestWorld w)
    {
        var all = new List<PedestrianController>();
        w.Scene.FindComponents(all);
        return all.Where(p => p.alive && !p.Owner.IsRemoved && p.roaming).ToList();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Level_1_keeps_its_crowd_walking_all_over_the_district(int seed)
    {
        using var w = TestWorld.Create().Seed(seed).Level("Level_1").Build();
        var file = LevelFile.Load(Levels.PathOf("Level_1"));
        Assert.Equal(40, WalkwaysFeature.Walkers(file));
        var start = Walkers(w).Select(p => p.Owner.XY()).ToList();
        w.Seconds(60f);

        var walkers = Walkers(w);
        Assert.InRange(WalkerSpawner.About(), 30, 50);
        Assert.InRange(walkers.Count, 30, 50);
        var cells = walkers.Select(p => file.TryGetCell(p.Owner.XY(), out var c) ? c : new MapCell(-1, -1)).ToHashSet();
        Assert.True(cells.Count >= 20, $"{walkers.Count} walkers on only {cells.Count} cells");
        // Every quarter of the map has some, and they got somewhere since the start.
        foreach (bool right in new[] { false, true })
            foreach (bool down in new[] { false, true })
                Assert.Contains(cells, c => c.Col >= file.Columns / 2 == right && c.Row >= file.Rows / 2 == down);
        Assert.True(walkers.Count(p => start.All(s => Vector2.Distance(s, p.Owner.XY()) > 2f)) > walkers.Count / 2);
    }

    [Fact]
    public void Walkers_who_leave_are_replaced_out_of_the_bus_drivers_sight()
    {
        using var w = TestWorld.Create().Seed(3).Level("Level_1").Build();
        w.Frames(2);
        var spawner = w.Scene.FindComponent<WalkerSpawner>()!;
        var gone = Walkers(w).Take(10).ToList();
        foreach (var p in gone) Behaviour.Remove(p.Owner);
        w.Frames(1);
        Assert.Equal(spawner.count - 10, Walkers(w).Count);

        w.Seconds(15f);
        var walkers = Walkers(w);
        Assert.Equal(spawner.count, walkers.Count);
        var bus = CommonVariables.player!.XY();
        var fresh = walkers.Where(p => Time.time - p.spawnTime < 14f).ToList();
        // Traffic may have knocked one more down meanwhile.
        Assert.True(fresh.Count >= 10, $"{fresh.Count} new walkers");
        Assert.All(fresh, p => Assert.True(Vector2.DistanceSquared(bus, p.Owner.XY()) >= WalkerSpawner.HiddenDistanceSq - 30f,
            $"a walker appeared {Vector2.Distance(bus, p.Owner.XY()):0.0} from the bus"));
    }

    private const string Rows = "sssss|s...s|sssss";

    [Fact]
    public void The_walkers_line_sets_the_crowd_of_the_level()
    {
        Assert.Equal(25, WalkwaysFeature.Walkers(RoadFixture.Parse(Rows, "walkers 25")));
        Assert.Equal(0, WalkwaysFeature.Walkers(RoadFixture.Parse(Rows)));
    }

    [Theory]
    [InlineData(Rows, "walkers 0", "not between 1 and 200")]
    [InlineData(Rows, "walkers 201", "not between 1 and 200")]
    [InlineData(Rows, "walkers many", "not a whole number")]
    [InlineData(Rows, "walkers 4 5", "takes 1 values")]
    [InlineData("...|...|...", "walkers 10", "no walkways")]
    public void A_bad_walkers_line_fails_with_the_file_and_line(string rows, string line, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => RoadFixture.Parse(rows, "# crowd", line));
        Assert.Equal("test.txt", e.FileName);
        Assert.Equal(rows.Split('|').Length + 4, e.Line);
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void A_second_walkers_line_is_refused_naming_the_first()
    {
        var e = Assert.Throws<LevelFormatException>(() => RoadFixture.Parse(Rows, "walkers 5", "walkers 6"));
        Assert.Contains("already given on line 6", e.Reason);
    }
}
