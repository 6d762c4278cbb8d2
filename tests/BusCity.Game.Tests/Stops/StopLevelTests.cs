/*
 * Follows stop and route lines from level text to the built scene. LevelFile.Parse throws on a
 * line that is wrong in itself, while LevelValidator.Validate takes a parsed file and returns a
 * list of problems with the level as a whole. One test builds the roads and probes the finished
 * stops through physics and road lookups, and the last checks the plan of the real Level_1. Cells
 * are written column first, then row, with row 0 as the top line of the grid.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Stops;

/// <summary>Stop and route lines of level files, the stops the builder puts beside the roads, and Level_1's route.</summary>
public sealed class StopLevelTests
{
    // Lines 1-6. Junctions at (3,0) and (3,3); (1,0), (5,0), (0,1)... are plain straights, (2,0) leads into (3,0).
    private const string Streets = "grid\nsssssss\ns..s..s\ns..s..s\nsssssss\nend\n";
    // Lines 1-6. A wide ring round a house lot and a patch of grass.
    private const string Wide = "grid\nWWWW\nWb.W\nWWWW\nend\nbuilding 1 1 1\n";

    [Theory]
    [InlineData(Streets + "stop A 1 1 up\n", 7, "stop A at (1,1) is off the road")]
    [InlineData(Streets + "stop A 0 0 right\n", 7, "is on a turn")]
    [InlineData(Streets + "stop A 3 0 right\n", 7, "is on a junction")]
    [InlineData(Streets + "stop A 2 0 right\n", 7, "on the approach to junction (3,0)")]
    [InlineData(Streets + "stop A 1 0 up\n", 7, "serves up, across the road")]
    [InlineData(Streets + "stop A 1 0 right hi\n", 7, "'hi' is not 'high'")]
    [InlineData(Streets + "stop A 1 0\n", 7, "stop takes 4 to 5 values, not 3")]
    [InlineData(Streets + "stop A 1 0 right\nstop A 5 0 right\n", 8, "the stop name 'A' is already used on line 7")]
    [InlineData(Streets + "stop A 1 0 right\nstop B 1 0 right\n", 8, "takes the place of stop A (line 7)")]
    [InlineData("grid\nszs\ns.s\nsss\nend\nstop A 1 0 right\n", 6, "zebra crossing")]
    [InlineData(Wide + "stop A 1 0 right\n", 7, "reach into (1,1), which is 'b'")]
    [InlineData(Wide + "stop A 1 0 left\n", 7, "off the map")]
    [InlineData(Streets + "stop A 1 0 right\nroute A\n", 8, "a route of 1 stop: a route has at least two")]
    [InlineData(Streets + "route\n", 7, "a route of 0 stops")]
    [InlineData(Streets + "stop A 1 0 right\nstop B 5 0 right\nroute A C\n", 9, "unknown stop 'C' (stops: A, B)")]
    [InlineData(Streets + "stop A 1 0 right\nstop B 5 0 right\nroute A A B\n", 9, "stop 'A' follows itself")]
    [InlineData(Streets + "stop A 1 0 right\nstop B 5 0 right\nroute A B\nroute B A\n", 10, "a second route (the first is on line 9)")]
    public void Bad_stop_and_route_lines_are_refused_with_their_line(string text, int line, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(text, "bad.txt"));
        Assert.Equal(line, e.Line);
        // Only a fragment is compared, so the rest of the message can be reworded without breaking
        // the cases.
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void Stops_stand_on_the_kerb_with_their_road_part_on_the_kerb_lane_and_the_route_in_its_order()
    {
        // The route comes first: stops are found wherever they are written.
        var file = LevelFile.Parse(Wide + "spawn 1 0 right\nroute Home Shop\nstop Shop 2 0 right high\nstop Home 2 2 left\n", "ok.txt");
        using var live = TestWorld.Create().Scene("level test").Road(file).Build();
        Assert.Empty(LevelValidator.Validate(file));

        // Home comes first because the route line names it first, although Shop's stop line is
        // written earlier.
        var route = StopsFeature.RouteOf(live.Layout);
        Assert.Equal(new[] { "Home", "Shop" }, route.Select(s => s.Name));
        var shop = route[1];
        Assert.True(shop.CompareTag("BusStop"));
        Assert.True(shop.GetComponent<BusStopVariables>()!.highExitChance);
        Assert.False(route[0].GetComponent<BusStopVariables>()!.highExitChance);

        // Cell (2,0) is centred at (16, 16); traffic heading right keeps to its south side.
        var centre = file.CellCentre(new MapCell(2, 0));
        // The stop's origin lies on the road's edge, half a road width to the right of the travel
        // direction.
        Assert.Equal(centre - new Vector2(0, RoadPieces.WideHalfWidth), shop.XY());
        var part = shop.FindChild("BusStopRoadPart")!;
        Assert.True(part.CompareTag("BusStopRoadPart"));
        // The road part's Up axis is the direction of the traffic served, here +x. The tolerance
        // absorbs rounding from the rotation.
        Assert.True(Vector2.Distance(new Vector2(1, 0), part.Transform.Up) < 1e-4f);
        var lane = centre - new Vector2(0, RoadPieces.OuterLane);
        Assert.Same(live.Layout.Pieces[new MapCell(2, 0)], live.RoadAt(lane));
        // At the lane centre a bus touches two triggers, the road part's and the stop's own, so
        // the stop's trigger must reach out over the kerb lane.
        Assert.Contains(Physics2D.OverlapCircle(lane, 0.05f), c => c.Owner == part && c.isTrigger);
        Assert.Contains(Physics2D.OverlapCircle(lane, 0.05f), c => c.Owner == shop && c.isTrigger);
        // Waiting points must be off the road, yet inside a collider of the stop.
        for (int i = 1; i <= 3; i++)
        {
            var p = shop.FindChild("Point_" + i)!.XY();
            Assert.Null(live.RoadAt(p));
            Assert.Contains(Physics2D.OverlapCircle(p, 0.05f), c => c.Owner == shop);
        }
    }

    /// <summary>
    /// These files parse without error; the faults only show once the stops and the route are
    /// looked at together. In the second case C is a valid stop that the route never names.
    /// </summary>
    [Theory]
    [InlineData("", "no route")]
    [InlineData("stop A 1 0 right\nstop B 5 0 right\nstop C 1 3 left\nroute A B\n", "stop C is not on the route")]
    public void The_validator_wants_every_stop_on_a_route_of_at_least_two(string sections, string problem)
    {
        var file = LevelFile.Parse(Streets + "spawn 1 0 right\n" + sections, "v.txt");
        Assert.Contains(LevelValidator.Validate(file), p => p.Contains(problem));
    }

    [Fact]
    public void The_validator_finds_a_stop_built_over_a_tree()
    {
        var file = LevelFile.Parse(Wide + "spawn 1 0 right\nstop A 2 0 right\nstop B 2 2 left\nroute A B\ntree 2 0.7\n", "v.txt");
        Assert.Contains(LevelValidator.Validate(file), p => p.Contains("stop A stands on the tree of line 11"));
    }

    [Fact]
    public void Level_1_has_a_route_of_five_stops_on_small_and_wide_roads_with_one_busy_stop()
    {
        var file = global::BusCity.Game.Levels.Load("Level_1");
        var plan = file.Get<StopPlan>();

        // Counts route entries, so a stop visited twice counts twice.
        Assert.True(plan.Route!.Count >= 5);
        var stops = plan.Route.Select(n => plan.Find(n)!).ToList();
        Assert.Contains(stops, s => file.Roads[s.Cell].Width == RoadWidth.Wide);
        Assert.Contains(stops, s => file.Roads[s.Cell].Width == RoadWidth.Small);
        Assert.Contains(stops, s => s.HighExitChance);
    }
}
