/*
 * Follows the traffic lines of a level file through three stages: parsing into a TrafficPlan or
 * refusing them with a reason, validating them against the rest of the level, and building them
 * into scene objects. Most tests add their own lines to one small shared town map, so cell
 * coordinates in the cases refer to that map. Built worlds are not taken live, so the tests read
 * spawners, slots, zones and signals as the build leaves them.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Spawning;

public sealed class TrafficLevelTests
{
    // Small roads round a wide one across the middle: T-junctions at (6,0), (0,4), (12,4) and (6,8)
    // (the last without lights), a crossing at (6,4), a zebra at (3,0), a house at (2,2), trees at (9,2).
    private static readonly string[] Rows =
    {
        "ssszsssssssss",
        "s.....s.....s",
        "s.b...s..t..s",
        "s.....s.....s",
        "WWWWWWWWWWWWW",
        "s.....s.....s",
        "s.....s.....s",
        "s.....s.....s",
        "sssssssssssss",
    };

    // Section lines start on line 14.
    private static string Map(params string[] sections) =>
        "grid\n" + string.Join('\n', Rows) + "\nend\nbuilding 2 2 1\nnosignal 6 8\n" + string.Join('\n', sections) + "\n";

    private static LevelFile Parse(params string[] sections) => LevelFile.Parse(Map(sections), "traffic.txt");

    [Fact]
    public void Lines_are_read_into_the_traffic_plan()
    {
        var plan = Parse("traffic 2 0 right", "traffic 3 4 left 1.5", "parking 4 0 right 2", "parkspot 1.5 1.2 up",
            "destroytraffic 9 1").Get<TrafficPlan>();

        // The first line gives no chance and gets the default 0.6; the second shows that values
        // above 1 are kept as written.
        Assert.Equal(new[] { (new MapCell(2, 0), MapDir.Right, 0.6f), (new MapCell(3, 4), MapDir.Left, 1.5f) },
            plan.Spawners.Select(s => (s.Cell, s.Facing, s.Chance)));
        var row = Assert.Single(plan.Rows);
        Assert.Equal(2, row.Places.Count);
        Assert.Equal(new ParkingSpotSpec(1.5f, 1.2f, MapDir.Up, 17), Assert.Single(plan.Spots));
        Assert.Equal(new MapCell(9, 1), Assert.Single(plan.Clearings).Cell);
    }

    /// <summary>
    /// Parking places are 2.8 long and a cell is 8 wide: three places from the start of cell 2
    /// reach 8.4 and so run into the zebra's cell. A parkspot is given in fractions of a cell from
    /// cell centres, so 0.25 is 2 units off the centre line, still on the asphalt.
    /// </summary>
    [Theory]
    [InlineData("traffic 2 0", "takes 3 to 4 values")]
    [InlineData("traffic 1 1 up", "off the road")]
    [InlineData("traffic 0 0 right", "on a turn")]
    [InlineData("traffic 6 4 right", "on a junction")]
    [InlineData("traffic 3 0 right", "zebra crossing")]
    [InlineData("traffic 2 0 up", "across the road")]
    [InlineData("traffic 2 0 right -0.1", "below 0")]
    [InlineData("traffic 2 0 right\ntraffic 2 0 left", "already has a spawner")]
    [InlineData("parking 2 4 right 1", "wide road")]
    [InlineData("parking 1 0 right 1", "within 3 of the turn at (0,0)")]
    [InlineData("parking 4 0 right 5", "within 3 of the junction at (6,0)")]
    [InlineData("parking 2 0 right 3", "blocks the zebra crossing at (3,0)")]
    [InlineData("parking 2 0 up 1", "across the road")]
    [InlineData("parking 1 1 down 1", "not on a straight road")]
    [InlineData("parking 2 0 right 0", "at least one")]
    [InlineData("parkspot 2 2 up", "stands on 'b'")]
    [InlineData("parkspot 9 2 up", "stands on 't'")]
    [InlineData("parkspot 2 0.25 right", "on the asphalt of (2,0)")]
    [InlineData("parkspot 6 4 up", "junction (6,4)")]
    [InlineData("parkspot 0 0 up", "turn (0,0)")]
    [InlineData("parkspot 20 1 up", "off the map")]
    [InlineData("destroytraffic 30 1", "off the map")]
    public void Bad_lines_are_refused_with_their_reason(string lines, string reason)
    {
        // One case may hold several lines, as the double spawner on (2,0) needs. Parsing itself
        // must throw; no validator or build is involved.
        var e = Assert.Throws<LevelFormatException>(() => Parse(lines.Split('\n')));
        Assert.Contains(reason, e.Reason);
    }

    /// <summary>
    /// Four places from the start of cell 4 reach 11.2, which leaves 4.8 to the junction cell at
    /// 16; the refused fifth would reach 14 and leave only 2. These cases pass simply by not
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("parkspot 2 0.3 right")] // 2.4 off the centre line: clear of the kerb
    [InlineData("parkspot 1 1 up")]
    [InlineData("traffic 5 0 left")] // an approach piece is a straight with lanes
    [InlineData("parking 4 0 right 4")]
    public void Lines_at_the_limits_are_accepted(string line) => Parse(line);

    [Fact]
    public void The_validator_refuses_traffic_where_the_bus_starts()
    {
        // The spawner faces against the bus and is refused all the same, while the one two cells
        // further on draws no complaint.
        var problems = LevelValidator.Validate(Parse("spawn 2 0 right", "traffic 2 0 left", "traffic 4 0 right"));
        // Other features have their own say about this small map (it has no route).
        Assert.Equal("line 15: traffic (2,0) would put a car where the bus starts (line 14)",
            Assert.Single(problems, p => p.Contains("traffic", StringComparison.Ordinal)));
    }

    // ---- what the build puts into the scene ----

    private static TestWorld Build(LevelFile file, bool camera = true)
    {
        // The caller owns the returned world and must dispose it. Without a camera the signal
        // clock needs another home, which one test below relies on.
        var world = TestWorld.Create().Scene("traffic level", live: false);
        if (camera) world.Camera();
        return world.Road(file).Build();
    }

    [Fact]
    public void Spawners_stand_on_their_cell_with_a_car_point_on_each_inner_lane()
    {
        var file = Parse("traffic 2 0 right", "traffic 3 4 left 0");
        using var w = Build(file);
        var (scene, layout) = (w.Scene, w.Layout);
        var small = scene.Find("TrafficSpawn (2,0)")!.GetComponent<TrafficSpawn>()!;
        var wide = scene.Find("TrafficSpawn (3,4)")!.GetComponent<TrafficSpawn>()!;

        var c = layout.CellCentre(new MapCell(2, 0));
        Assert.False(small.wideRoad);
        Assert.Equal(0.6f, small.chance);
        // Heading right the right-hand lane is below the centre line.
        Near(c + new Vector2(0, -0.75f), small.leftSpawn!.XY());
        // Rotation 0 faces up and grows counter-clockwise, so 270 faces right and 90 left. The
        // left point follows the line's direction, the right point faces oncoming.
        Assert.Equal(270f, small.leftSpawn.Transform.Rotation);
        Near(c + new Vector2(0, 0.75f), small.rightSpawn!.XY());
        Assert.Equal(90f, small.rightSpawn.Transform.Rotation);

        Assert.True(wide.wideRoad);
        // A chance written as 0 must survive and not be taken for a missing value, which would
        // give 0.6.
        Assert.Equal(0f, wide.chance);
        // Heading left, the driver's right is up the screen, hence +0.75. The distance is the same
        // as on the small road, since the points mark the inner lanes.
        Near(layout.CellCentre(new MapCell(3, 4)) + new Vector2(0, 0.75f), wide.leftSpawn!.XY());
        Assert.Equal(90f, wide.leftSpawn.Transform.Rotation);
    }

    [Fact]
    public void Parking_places_line_the_right_hand_kerb_and_a_clearing_zone_covers_its_cell()
    {
        using var w = Build(Parse("parking 4 0 right 2", "destroytraffic 9 1"));
        var (scene, layout) = (w.Scene, w.Layout);
        var row = scene.Find("Parking (4,0) Right")!.GetComponent<ParkingSpawn>()!;
        // Half a cell left of the centre is the edge where the row begins. With places 2.8 long
        // their centres fall at 1.4 and 4.2 from it, 2.4 below the centre line.
        var edge = layout.CellCentre(new MapCell(4, 0)) - new Vector2(4, 0);
        Assert.Equal(new[] { edge + new Vector2(1.4f, -2.4f), edge + new Vector2(4.2f, -2.4f) }, row.slots.Select(s => s.XY()));
        Assert.All(row.slots, s => Assert.Equal(270f, s.Transform.Rotation));

        var zone = scene.Find("DestroyTraffic (9,1)")!;
        Assert.Equal("DestroyTraffic", zone.Tag);
        var box = zone.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        Assert.Equal(new Vector2(8, 8), box.size);
        Assert.Equal(layout.CellCentre(new MapCell(9, 1)), zone.XY());
    }

    [Fact]
    public void Every_arm_of_a_signalled_junction_gets_a_head_on_the_drivers_right_before_the_stop_line()
    {
        var file = Parse();
        using var w = Build(file);
        var scene = w.Scene;
        var heads = scene.Find("TrafficLights")!.Children;

        // Three T-junctions and the crossing; the junction without lights has none.
        Assert.Equal(3 + 3 + 3 + 4, heads.Count);
        Assert.DoesNotContain(heads, h => h.Name.StartsWith("TrafficLight (6,8)", StringComparison.Ordinal));
        // Recomputes each expected head from the parsed roads, so a head at the wrong arm fails
        // even when the total is right.
        foreach (var j in file.Roads.Where(r => r.Shape == RoadShape.Junction && r.WithSignal))
            foreach (var arm in MapDirs.All.Where(d => j.Arm(d) != RoadWidth.None))
            {
                // The arm points out of the junction, while a driver arriving on it travels the
                // opposite way; heads are named and turned by that travel direction.
                var travel = arm.Opposite();
                var head = heads.Single(h => h.Name == $"TrafficLight {j.Cell} {travel.Name()}");
                Assert.Equal(travel.Rotation(), head.Transform.Rotation);
                // In the approach cell, off its asphalt, on the side right of the travel.
                var rel = head.XY() - file.CellCentre(j.Cell.Step(arm));
                var t = travel.Vector();
                // A quarter turn clockwise: travelling up (0, 1) gives right (1, 0).
                var right = new Vector2(t.Y, -t.X);
                // Measured from the approach cell's centre, the junction begins at 4, so the head
                // must stand 1 to 2.2 before it.
                Assert.InRange(Vector2.Dot(rel, t), 4f - 2.2f, 4f - 1f);
                Assert.True(Vector2.Dot(rel, right) > RoadPieces.HalfWidth(j.Arm(arm)), $"{head.Name} stands on the road");
                // Left and right approaches read the side lamps on the upright housing at the head's origin.
                var sc = head.GetComponent<SignalController>()!;
                // Which housing stands upright depends on the approach: the one holding the main
                // red lamp for vertical travel, the one with the side lamp for horizontal travel.
                var upright = travel.IsVertical() ? sc.red!.Parent! : sc.redSide!.Parent!;
                Assert.Equal(Vector3.Zero, upright.Transform.LocalPosition);
            }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_level_has_one_clock_and_one_indicator_blink_on_its_camera(bool tutorial, bool startsItself)
    {
        var file = LevelFile.Parse(tutorial ? Map("tutorial") : Map(), "Level_0.txt");
        using var w = Build(file);
        var scene = w.Scene;
        var cam = scene.FindWithTag("MainCamera")!;
        var clocks = new List<SignalPhase>();
        var blinks = new List<LampFlickering>();
        scene.FindComponents(clocks);
        scene.FindComponents(blinks);
        // Being the only one in the scene and sitting on the camera are checked together; a second
        // clock elsewhere would fail here.
        Assert.Same(cam.GetComponent<SignalPhase>(), Assert.Single(clocks));
        Assert.Same(cam.GetComponent<LampFlickering>(), Assert.Single(blinks));
        // The tutorial starts its own cycle on the camera's clock.
        Assert.Equal(startsItself, clocks[0].startInStart);
    }

    [Fact]
    public void Without_a_camera_the_clock_is_an_object_of_its_own()
    {
        using var w = Build(Parse(), camera: false);
        var scene = w.Scene;
        var clocks = new List<SignalPhase>();
        scene.FindComponents(clocks);
        // The fallback object carries both the clock and the blink, so signals and indicators
        // still work from one owner.
        var clock = Assert.Single(clocks);
        Assert.Equal("SignalClock", clock.Owner.Name);
        Assert.NotNull(clock.Owner.GetComponent<LampFlickering>());
    }

    [Fact]
    public void Level_1_has_its_traffic_and_lights_at_every_signalled_junction()
    {
        var file = Levels.Load("Level_1");
        var plan = file.Get<TrafficPlan>();
        Assert.True(plan.Spawners.Count >= 10);
        Assert.NotEmpty(plan.Rows);
        Assert.NotEmpty(plan.Spots);

        using var w = Build(file);
        var scene = w.Scene;
        // One head is expected for each arm of each signalled junction. The fixed 19 below pins
        // the shipped map, so changing its signalled junctions means updating that number.
        int arms = file.Roads.Where(r => r.Shape == RoadShape.Junction && r.WithSignal).Sum(r => r.ArmCount);
        Assert.Equal(arms, scene.Find("TrafficLights")!.Children.Count);
        Assert.Equal(19, arms);
    }

    /// <summary>
    /// Compares with a small tolerance, as the expected points are computed separately from the
    /// built positions and may differ by rounding.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
