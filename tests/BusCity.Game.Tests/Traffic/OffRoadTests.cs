using System.Numerics;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>A car knocked off the asphalt steers back onto it; the census counts each time a car's
/// centre leaves the carriageway.</summary>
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
}
