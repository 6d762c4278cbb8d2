/*
 * Tests the crowd in two ways: running Level_1 with fixed seeds and counting walkers over time,
 * and parsing small text maps to check the number read or the error raised. The running tests use
 * Walkers for those on their feet, while the spawner's own list also holds the ones lying down.
 * Traffic can knock walkers over during a run, so the counts after longer stretches are ranges or
 * minimums, or include those lying.
 */
using System.Numerics;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Pedestrians;

/// <summary>The strolling crowd a level's <c>walkers</c> line asks for: read from the file, spread over the
/// district, kept up as walkers leave.</summary>
public sealed class CrowdTests
{
    /// <summary>
    /// Leaves out pedestrians who are not roaming, and walkers who are lying or removed. The result
    /// is a new list, so a test can remove walkers while going through it.
    /// </summary>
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
        // A walker outside the grid is given the cell (-1, -1), so strays add at most one cell to
        // the set.
        var cells = walkers.Select(p => file.TryGetCell(p.Owner.XY(), out var c) ? c : new MapCell(-1, -1)).ToHashSet();
        Assert.True(cells.Count >= 20, $"{walkers.Count} walkers on only {cells.Count} cells");
        // Every quarter of the map has some, and they got somewhere since the start.
        foreach (bool right in new[] { false, true })
            foreach (bool down in new[] { false, true })
                Assert.Contains(cells, c => c.Col >= file.Columns / 2 == right && c.Row >= file.Rows / 2 == down);
        // Compares with every starting point and not just the walker's own, since a replacement
        // has none. Over half must be more than 2 units from all of them.
        Assert.True(walkers.Count(p => start.All(s => Vector2.Distance(s, p.Owner.XY()) > 2f)) > walkers.Count / 2);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void Walkers_who_leave_are_replaced_and_those_knocked_down_get_up_again_out_of_the_bus_drivers_sight(int seed)
    {
        using var w = TestWorld.Create().Seed(seed).Level("Level_1").Build();
        w.Frames(2);
        var spawner = w.Scene.FindComponent<WalkerSpawner>()!;
        var walkers = Walkers(w);
        // Six removed and the next six knocked down: two separate groups, so 12 are missing from
        // the count below.
        var gone = walkers.Take(6).ToList();
        var knocked = walkers.Skip(6).Take(6).ToList();
        foreach (var p in gone) Behaviour.Remove(p.Owner);
        foreach (var p in knocked)
        {
            // As a car leaves one.
            p.alive = false;
            // The time lying down is counted from this moment, so it must be set together with the
            // alive flag.
            p.knockedAt = Time.time;
            p.Owner.GetComponent<Animator>()!.enabled = false;
        }
        var lying = knocked.Select(p => p.Owner.XY()).ToList();
        // Taken before the next frame runs, so whoever sets out in answer to the losses has a
        // spawn time at or after it.
        float since = Time.time;
        w.Frames(1);
        Assert.Equal(spawner.count - 12, Walkers(w).Count);

        // Stops half a second short of the limit, when the knocked-down must still lie exactly
        // where they fell.
        w.Seconds(PedestrianController.CarriedOffAfter - 0.5f);
        Assert.Equal(lying, knocked.Select(p => p.Owner.XY()));
        w.Seconds(12f);
        // Every place filled again (traffic may have some lying meanwhile, to get up in turn).
        Assert.Equal(spawner.count, spawner.walkers.Count(p => !p.Owner.IsRemoved));
        // The knocked-down are used again and not replaced: the same objects remain, and the check
        // below finds them with a new spawn time.
        Assert.All(knocked, p => Assert.False(p.Owner.IsRemoved));
        var bus = CommonVariables.player!.XY();
        // The distance check on these allows for walking: 10 s after setting out, a walker may be
        // 0.5 + 0.5 * 10 = 5.5 units nearer than the hidden distance, whose constant is stored
        // squared.
        var fresh = spawner.walkers.Where(p => p.spawnTime >= since).ToList();
        Assert.True(fresh.Count >= 12, $"{fresh.Count} walkers set out");
        Assert.All(knocked, p => Assert.Contains(p, fresh));
        // Out of sight where they set out: at most half a unit a second walked since.
        Assert.All(fresh, p => Assert.True(Vector2.Distance(bus, p.Owner.XY()) >= MathF.Sqrt(WalkerSpawner.HiddenDistanceSq) - 0.5f - 0.5f * (Time.time - p.spawnTime),
            $"a walker {Vector2.Distance(bus, p.Owner.XY()):0.0} from the bus {Time.time - p.spawnTime:0.0} s after it set out"));
    }

    /// <summary>
    /// Three map rows separated by '|'. The s cells give this map walkways; the map of dots alone
    /// is refused for having none.
    /// </summary>
    private const string Rows = "sssss|s...s|sssss";

    [Fact]
    public void The_walkers_line_sets_the_crowd_of_the_level()
    {
        Assert.Equal(25, WalkwaysFeature.Walkers(RoadFixture.Parse(Rows, "walkers 25")));
        // Leaving the line out gives no crowd, although writing 0 is an error.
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
