/*
 * Checks road spawners, parking rows and single parking places through the cars they put into a
 * scene. Each test lays out markers while the scene is not live, scripts the random draws, then
 * calls GoLive, when road spawners and rows consume their draws; a single place waits for the
 * first frame. So markers and script must both be ready before GoLive, and the order of the
 * scripted values has to match the order in which the spawners ask. Cars are recognised by name,
 * the template's name plus "(Clone)", and leftover draws show whether a spawner asked more or less
 * often than expected.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;
using static BusCity.Game.Tests.Spawning.SpawnFixture;

namespace BusCity.Game.Tests.Spawning;

public sealed class SpawnerTests : IDisposable
{
    private readonly TestWorld _w = TestWorld.Create().Scene("spawning", live: false).Camera(with: SpawnFixture.WithCars).Build();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Indexed like the library's car list, so a scripted Pick(25, 27) is looked up as Names[25] +
    /// "(Clone)".
    /// </summary>
    private static readonly string[] Names = CarTemplates.Names.ToArray();

    /// <summary>A road spawner at the origin turned by <paramref name="rotation"/>, spawn points on the inner lanes.</summary>
    private TrafficSpawn Spawner(float chance, bool wide = false, float rotation = 0f, bool disable = false)
    {
        var o = _w.Marker("Spawner", Vector2.Zero, rotation);
        // Replaces the zero position given to Marker, so the spawner stands at (10, 20). The spawn
        // points are its children: unturned they lie at (10.75, 20) and (9.25, 20), and turned by
        // 90 the left one lies at (10, 20.75).
        o.Transform.LocalPosition = new Vector3(10, 20, 0);
        var s = o.AddComponent<TrafficSpawn>();
        s.chance = chance;
        s.wideRoad = wide;
        s.disable = disable;
        s.leftSpawn = _w.Marker("LeftSpawn", new Vector2(0.75f, 0), 0f, o);
        s.rightSpawn = _w.Marker("RightSpawn", new Vector2(-0.75f, 0), 180f, o);
        return s;
    }

    // ---- road traffic ----

    [Theory]
    // chance 0: even a draw of exactly 0 is not below it.
    [InlineData(0f, new[] { 0.0, 0.0 }, 0)]
    // above 1 every draw is below it, the highest one too.
    [InlineData(1.5f, new[] { 1.0, 0.5, 1.0, 0.5 }, 2)]
    // the chance itself is not below the chance: the second point stays empty.
    [InlineData(0.6f, new[] { 0.599, 0.5, 0.6 }, 1)]
    [InlineData(0.6f, new[] { 0.7, 0.1, 0.5 }, 1)]
    public void Each_spawn_point_gets_a_car_when_its_draw_is_below_the_chance(float chance, double[] draws, int expected)
    {
        // A point takes one draw for the chance and a second one for the template only if the
        // first succeeds. With chance 0.6 the draws 0.7, 0.1, 0.5 leave the left point empty, then
        // fill the right one using 0.5 as its pick.
        Spawner(chance);
        var script = _w.Draws(draws);
        _w.GoLive();
        Assert.Equal(expected, _w.Cars().Count);
        // Zero left over proves that an empty point did not consume a template draw.
        Assert.Equal(0, script.Remaining);
    }

    [Fact]
    public void On_a_small_road_the_cars_stand_exactly_on_the_spawn_points_and_drive_off_enabled()
    {
        var s = Spawner(1f, rotation: 90f);
        // Two draws for each point, left before right: 0.1 passes the chance and 25.5/27 picks
        // template 25, then 0.2 passes and 3.5/27 picks template 3.
        _w.Draws(0.1, Pick(25, 27), 0.2, Pick(3, 27));
        _w.GoLive();

        var tanker = _w.Scene.Find(Names[25] + "(Clone)")!;
        var mini = _w.Scene.Find(Names[3] + "(Clone)")!;
        Assert.Equal(s.leftSpawn!.XY(), tanker.XY());
        Assert.Equal(s.leftSpawn.Transform.Rotation, tanker.Transform.Rotation);
        Assert.Equal(s.rightSpawn!.XY(), mini.XY());
        Assert.Equal(s.rightSpawn.Transform.Rotation, mini.Transform.Rotation);
        foreach (var car in new[] { tanker, mini })
        {
            Assert.True(car.GetComponent<CarController>()!.enabled);
            Assert.True(car.GetComponent<CarAIKeys>()!.enabled);
        }
        // The library's templates stay switched off for the next spawner.
        Assert.False(_w.Library.cars[25].GetComponent<CarAIKeys>()!.enabled);
        Assert.False(_w.Library.cars[25].GetComponent<CarController>()!.enabled);
    }

    [Theory]
    // Out of view: taken away after 61 s standing, and a fresh car takes its spawn point.
    [InlineData(true, 60.5f, false)]
    [InlineData(true, 63.5f, true)]
    // In view the player would see it vanish: it stays however long it stands.
    [InlineData(false, 100f, false)]
    public void A_car_stuck_long_out_of_view_is_replaced_by_its_spawner(bool outOfView, float seconds, bool replaced)
    {
        var s = Spawner(1f);
        // The first four draws fill both points; the surplus is there for the replacements, which
        // draw from the same script. As 0.1 is below the chance of 1, a replacement attempt cannot
        // fail on its draw.
        _w.Draws(Enumerable.Repeat(0.1, 40).ToArray());
        _w.GoLive();
        var first = _w.Cars();
        Assert.Equal(2, first.Count);
        // Moving the camera decides whether the cars count as seen: 500 away on both axes, or
        // centred right on the spawner with its own Z kept.
        if (outOfView) _w.Camera.Transform.Position += new Vector3(500f, 500f, 0f);
        else _w.Camera.Transform.Position = new Vector3(10f, 20f, _w.Camera.Transform.Position.Z);

        // Off the road network the cars never move off.
        _w.Seconds(seconds);

        // Both old cars are counted as replaced even though only one fresh car is standing at this
        // moment.
        Assert.Equal(replaced ? 2 : 0, s.replaced);
        // For the cases without replacement this alone would pass with one car gone; the count of
        // 2 below rules that out.
        Assert.Equal(replaced, first.All(c => c.IsRemoved));
        // A fresh car stands on a spawn point; the other point waits until that car has driven clear.
        var now = _w.Cars();
        Assert.Equal(replaced ? 1 : 2, now.Count);
        Assert.All(now, c => Assert.True(c.XY() == s.leftSpawn!.XY() || c.XY() == s.rightSpawn!.XY()));
        if (replaced) Assert.DoesNotContain(now, first.Contains);
    }

    [Theory]
    [InlineData(0.51, 1.5f)]
    [InlineData(0.5, 0f)]
    public void On_a_wide_road_both_cars_move_out_together_when_the_first_draw_is_above_a_half(double draw, float offset)
    {
        // Turned to face left: the spawner's right axis points up the screen.
        var s = Spawner(1f, wide: true, rotation: 90f);
        // A wide road takes one extra draw before the points take theirs: first the shared offset,
        // then chance and template for the left point, then for the right one.
        _w.Draws(draw, 0.9, Pick(0, 27), 0.9, Pick(1, 27));
        _w.GoLive();

        var first = _w.Scene.Find(Names[0] + "(Clone)")!;
        var second = _w.Scene.Find(Names[1] + "(Clone)")!;
        var right = s.transform.Right;
        // The two cars move apart, each away from the centre line: with an offset of 1.5 the left
        // one goes from 0.75 to 2.25 along the right axis, the right one from -0.75 to -2.25.
        AssertNear(s.leftSpawn!.XY() + right * offset, first.XY());
        AssertNear(s.rightSpawn!.XY() - right * offset, second.XY());
    }

    [Fact]
    public void A_disabled_spawner_draws_nothing_and_spawns_nothing()
    {
        // A chance of 5 would fill both points, so only the disable flag can keep the road empty.
        Spawner(5f, disable: true);
        var script = _w.Draws(0.0);
        _w.GoLive();
        Assert.Empty(_w.Cars());
        Assert.Equal(1, script.Remaining);
    }

    [Fact]
    public void Road_traffic_picks_from_the_first_27_templates_only()
    {
        // Appended last, so a pick over the whole list would reach it with the draw 1.0 used
        // below, which must give template 26 instead.
        _w.Library.cars.Add(new SceneObject("Extra") { Layer = Layers.Car });
        Spawner(1f);
        _w.Draws(0.0, 1.0, 0.0, 0.0);
        _w.GoLive();
        Assert.NotNull(_w.Scene.Find(Names[26] + "(Clone)"));
        Assert.NotNull(_w.Scene.Find(Names[0] + "(Clone)"));
        Assert.Null(_w.Scene.Find("Extra(Clone)"));
    }

    [Fact]
    public void A_spawned_car_drives_off_along_its_lane_while_a_parked_one_stays()
    {
        _w.Scene.Instantiate(RoadPieces.Straight(RoadWidth.Small), new Vector3(0, 4, 0), 0f);
        _w.Scene.Instantiate(RoadPieces.Straight(RoadWidth.Small), new Vector3(0, 12, 0), 0f);
        var o = _w.Marker("Spawner", new Vector2(0, 1.5f), 0f);
        var s = o.AddComponent<TrafficSpawn>();
        s.chance = 0.5f;
        s.leftSpawn = _w.Marker("LeftSpawn", new Vector2(0.75f, 0), 0f, o);
        s.rightSpawn = _w.Marker("RightSpawn", new Vector2(-0.75f, 0), 180f, o);
        var row = _w.Marker("Row", Vector2.Zero, 0f).AddComponent<ParkingSpawn>();
        row.slots.Add(_w.Marker("Slot", new Vector2(2.4f, 2f), 0f));
        // The spawner draws first: 0.1 is below 0.5 and picks template 0, 0.9 leaves the right
        // point empty. The row then draws 0.9, above its limit of 0.6, and picks template 1 of 12.
        _w.Draws(0.1, Pick(0, 27), 0.9, 0.9, Pick(1, 12));
        _w.GoLive();
        // Seeded only after GoLive, once the spawners have used the script; draws made while
        // driving then come from a fixed seed.
        Rng.Seed(3);

        var driving = _w.Scene.Find(Names[0] + "(Clone)")!;
        var parked = _w.Scene.Find(Names[1] + "(Clone)")!;
        _w.Frames(100);
        Assert.True(driving.XY().Y > 8f, $"the spawned car is still at {driving.XY()}");
        Assert.InRange(driving.XY().X, 0.75f - 0.2f, 0.75f + 0.2f);
        Assert.Equal(new Vector2(2.4f, 2f), parked.XY());
    }

    // ---- parking rows ----

    [Fact]
    public void A_row_fills_a_place_only_when_its_draw_is_above_0_6()
    {
        var o = _w.Marker("Row", Vector2.Zero, 0f);
        var row = o.AddComponent<ParkingSpawn>();
        // Slots stand at x = 0, 3, 6 and 9 and are asked in list order, so the script fills
        // slots[1] with template 11 and slots[3] with template 0.
        for (int i = 0; i < 4; i++) row.slots.Add(_w.Marker($"Slot_{i + 1}", new Vector2(3 * i, 0), 90f, o));
        // 0.6 exactly leaves its place empty; 0.0 too; 0.61 and 1.0 fill theirs.
        var script = _w.Draws(0.6, 0.61, Pick(11, 12), 0.0, 1.0, Pick(0, 12));
        _w.GoLive();

        var cars = _w.Cars();
        Assert.Equal(0, script.Remaining);
        Assert.Equal(2, cars.Count);
        var far = cars.Single(c => c.Name == Names[11] + "(Clone)");
        var near = cars.Single(c => c.Name == Names[0] + "(Clone)");
        Assert.Equal(row.slots[1].XY(), far.XY());
        Assert.Equal(row.slots[3].XY(), near.XY());
        foreach (var car in cars)
        {
            Assert.Equal(90f, car.Transform.Rotation);
            // Row cars carry this component and cars on single places do not, which the
            // single-place test checks from the other side.
            Assert.NotNull(car.GetComponent<CarDisabled>());
            Assert.False(car.GetComponent<CarController>()!.enabled);
            Assert.False(car.GetComponent<CarAIKeys>()!.enabled);
        }
    }

    [Fact]
    public void A_row_draws_from_the_first_twelve_templates()
    {
        var row = _w.Marker("Row", Vector2.Zero, 0f).AddComponent<ParkingSpawn>();
        row.slots.Add(_w.Marker("Slot", Vector2.Zero, 0f));
        // The highest possible draw picks the last template in reach, index 11.
        _w.Draws(0.9, 1.0);
        _w.GoLive();
        Assert.Equal(Names[11] + "(Clone)", Assert.Single(_w.Cars()).Name);
    }

    // ---- single places ----

    [Theory]
    [InlineData(0.6, false)]
    [InlineData(0.600001, true)]
    public void A_single_place_is_filled_before_the_first_frame_when_its_draw_is_above_0_6(double draw, bool filled)
    {
        var place = _w.Marker("Place", new Vector2(5, 6), 270f);
        place.AddComponent<ParkingSpawnSingle>();
        var script = _w.Draws(draw, 1.0);
        _w.GoLive();
        // Going live must not fill the place yet; its draws are taken in the first frame.
        Assert.Empty(_w.Cars());

        _w.Frames();
        // A refused place uses only its first draw and leaves the template draw in the script.
        Assert.Equal(filled ? 0 : 1, script.Remaining);
        if (!filled)
        {
            Assert.Empty(_w.Cars());
            return;
        }
        var car = Assert.Single(_w.Cars());
        // The last of the first 23, and no removal on zones: a place is only ever set by hand.
        Assert.Equal(Names[22] + "(Clone)", car.Name);
        Assert.Equal(new Vector2(5, 6), car.XY());
        Assert.Equal(270f, car.Transform.Rotation);
        Assert.Null(car.GetComponent<CarDisabled>());
        Assert.False(car.GetComponent<CarAIKeys>()!.enabled);
    }

    // ---- removal ----

    [Theory]
    [InlineData("BusStop", false)]
    [InlineData("DestroyTraffic", false)]
    [InlineData("Sidewalk", true)]
    public void A_row_car_on_a_bus_stop_or_clearing_zone_goes_while_a_single_place_car_on_the_same_spot_stays(string tag, bool rowCarStays)
    {
        // The zone spans -2 to 2 on both axes, so the row slot at 0.5 and the single place at -0.9
        // are both inside it.
        _w.TaggedZone(tag, new Vector2(0, 0), new Vector2(4, 4));
        var row = _w.Marker("Row", Vector2.Zero, 0f).AddComponent<ParkingSpawn>();
        row.slots.Add(_w.Marker("Slot", new Vector2(0.5f, 0), 0f));
        _w.Marker("Place", new Vector2(-0.9f, 0), 0f).AddComponent<ParkingSpawnSingle>();
        // The row uses the first pair at GoLive, the single place the second pair in the first
        // frame. Templates 0 and 12 differ so that the names tell which car survived.
        _w.Draws(0.9, Pick(0, 12), 0.9, Pick(12, 23));
        _w.GoLive();
        _w.Frames(3);

        var left = _w.Cars().Select(c => c.Name).ToList();
        Assert.Contains(Names[12] + "(Clone)", left);
        Assert.Equal(rowCarStays, left.Contains(Names[0] + "(Clone)"));
    }

    [Fact]
    public void A_row_car_pushed_into_a_clearing_zone_later_is_removed_too()
    {
        _w.TaggedZone("DestroyTraffic", new Vector2(10, 0), new Vector2(2, 4));
        var row = _w.Marker("Row", Vector2.Zero, 0f).AddComponent<ParkingSpawn>();
        row.slots.Add(_w.Marker("Slot", Vector2.Zero, 270f));
        _w.Draws(0.9, Pick(0, 12));
        _w.GoLive();
        _w.Frames(2);
        // The zone covers x from 9 to 11, so the car at the origin must still be there before it
        // is moved; otherwise the removal below would prove nothing.
        var car = Assert.Single(_w.Cars());

        car.Transform.Position = new Vector3(10, 0, 0);
        _w.Frames(2);
        Assert.True(car.IsRemoved);
    }

    /// <summary>
    /// Allows for rounding in positions computed through a rotated parent, where exact equality
    /// could fail.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
