using System.Numerics;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Game.Tests.Spawning;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>A car knocked off the asphalt steers back onto it; the census counts each time a car's
/// centre leaves the carriageway; one that stays off out of view is replaced by its spawner.</summary>
[Collection("Game")]
public sealed class OffRoadTests : IDisposable
{
    private const string Ring = "sssssss|s.....s|s.....s|s.....s|s.....s|s.....s|sssssss";

    private readonly TestWorld _w = TestWorld.Create().Build();
    private readonly List<Collider> _probe = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    // Sideways shift from its lane (towards the outer pavement is +) and the heading it is left with.
    [InlineData(1.6f, 0f)]
    [InlineData(1.6f, 20f)]
    [InlineData(1.8f, -15f)]
    [InlineData(-2.9f, 0f)]
    [InlineData(-2.9f, -20f)]
    public void A_car_pushed_onto_the_pavement_steers_back_onto_the_road(float shift, float askew)
    {
        var layout = LevelBuilder.Build(_w.Scene, RoadFixture.Parse(Ring));
        if (_w.Scene.FindComponent<SignalPhase>() is { } clock) clock.startInStart = false;
        SignalPhase.phase = 4;
        Rng.Source = new ScriptedRandom(Enumerable.Repeat(0.7, 40).Select(d => (double)d).ToArray());
        var h = MapDir.Down.Vector();
        var outward = new Vector2(h.Y, -h.X);
        var car = _w.Car(layout.CellCentre(new MapCell(0, 1)) + outward * 0.75f, MapDir.Down.Rotation());
        _w.Frames(30);
        Assert.Equal("straight", car.roadType);

        var t = car.Owner.Transform;
        t.Position = new Vector3(car.At() + outward * shift, 0f);
        t.Rotation = MapDir.Down.Rotation() + askew;
        Assert.False(Carriageway.Contains(car.At(), _probe), "the fixture left the car on the asphalt");

        _w.RunUntil(() => Carriageway.Contains(car.At(), _probe), "the car steering back onto the road", 240);
        for (int f = 0; f < 600; f++)
        {
            _w.Frames();
            Assert.True(Carriageway.Contains(car.At(), _probe), $"the car left the road again at {car.At()} after {f} frames");
        }
    }

    [Fact]
    public void The_census_counts_each_time_a_car_leaves_the_asphalt_once()
    {
        var layout = LevelBuilder.Build(_w.Scene, RoadFixture.Parse(Ring));
        if (_w.Scene.FindComponent<SignalPhase>() is { } clock) clock.startInStart = false;
        SignalPhase.phase = 4;
        Rng.Source = new ScriptedRandom(Enumerable.Repeat(0.7, 40).Select(d => (double)d).ToArray());
        var census = _w.Scene.CreateObject("Census").AddComponent<TrafficCensus>();
        var h = MapDir.Down.Vector();
        var outward = new Vector2(h.Y, -h.X);
        var car = _w.Car(layout.CellCentre(new MapCell(0, 1)) + outward * 0.75f, MapDir.Down.Rotation());
        _w.Frames(60);
        Assert.Equal(0, census.OffRoad);

        // Held on the pavement for a while: one time off the road, however long it lasts.
        var t = car.Owner.Transform;
        var off = car.At() + outward * 1.8f;
        for (int f = 0; f < 60; f++)
        {
            t.Position = new Vector3(off, 0f);
            _w.Frames();
        }
        Assert.Equal(1, census.OffRoad);
        _w.RunUntil(() => Carriageway.Contains(car.At(), _probe), "the car steering back onto the road", 240);
        _w.Frames(60);
        Assert.Equal(1, census.OffRoad);
    }

    [Theory]
    // Held on the pavement out of view: taken away, and a fresh car stands on its spawn point.
    [InlineData(true, 8f, true)]
    // In view the player would see it vanish.
    [InlineData(false, 8f, false)]
    // Knocked off for a moment: it steers back and drives on.
    [InlineData(true, 2f, false)]
    public void A_car_that_stays_off_the_road_out_of_view_is_replaced_by_its_spawner(bool outOfView, float heldOff, bool replaced)
    {
        using var w = TestWorld.Create().Camera(-13f, SpawnFixture.WithCars).Build();
        var layout = LevelBuilder.Build(w.Scene, RoadFixture.Parse(Ring));
        if (w.Scene.FindComponent<SignalPhase>() is { } clock) clock.startInStart = false;
        SignalPhase.phase = 4;
        var h = MapDir.Down.Vector();
        var outward = new Vector2(h.Y, -h.X);
        var start = layout.CellCentre(new MapCell(0, 1)) + outward * 0.75f;
        var o = w.Staged("Spawner", start, MapDir.Down.Rotation());
        var spawner = o.AddComponent<TrafficSpawn>();
        spawner.chance = 0.5f;
        spawner.leftSpawn = w.Marker("LeftSpawn", start, MapDir.Down.Rotation());
        spawner.rightSpawn = w.Marker("RightSpawn", start - outward * 1.5f, MapDir.Up.Rotation());
        // The first point gets a car, the second none; then the cars' own draws.
        w.Draws(new[] { 0.1, SpawnFixture.Pick(0, TrafficSpawn.Templates), 0.9 }.Concat(Enumerable.Repeat(0.7, 400)).ToArray());
        o.SetActive(true);
        var car = Driving(w).Single();
        w.Frames(30);
        Assert.Equal("straight", car.roadType);

        var cam = w.Camera.Transform;
        var off = car.At() + outward * 1.8f;
        cam.Position = outOfView ? new Vector3(500f, 500f, cam.Position.Z) : new Vector3(off, cam.Position.Z);
        var t = car.Owner.Transform;
        for (float s = 0f; s < heldOff && !car.Owner.IsRemoved; s += w.FrameTime)
        {
            t.Position = new Vector3(off, 0f);
            w.Frames();
        }
        w.Seconds(10f);

        Assert.Equal(replaced, car.Owner.IsRemoved);
        Assert.Equal(replaced ? 1 : 0, spawner.replaced);
        var now = Driving(w);
        Assert.Single(now);
        if (replaced) Assert.NotSame(car, now[0]);
        if (!replaced) Assert.True(Carriageway.Contains(car.At(), _probe), $"the car was left off the road at {car.At()}");
    }

    private static List<CarAIKeys> Driving(TestWorld w)
    {
        var all = new List<CarAIKeys>();
        w.Scene.FindComponents(all);
        return all.Where(c => c.enabled && !c.Owner.IsRemoved).ToList();
    }
}
