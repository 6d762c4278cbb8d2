using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Spawning;

public sealed class TrafficCensusTests : IDisposable
{
    private readonly TestWorld _w = TestWorld.Create().Scene("spawning", live: false).Camera(with: SpawnFixture.WithCars).Build();

    public void Dispose()
    {
        RunSummary.ClearProviders();
        _w.Dispose();
    }

    private SceneObject Car(Vector2 at, bool driving)
    {
        var car = _w.Scene.Instantiate(_w.Library.cars[0], new Vector3(at, 0), 0f);
        car.GetComponent<CarAIKeys>()!.enabled = driving;
        return car;
    }

    [Fact]
    public void Counts_driving_cars_junction_entries_and_cars_that_stood_for_a_minute()
    {
        _w.Scene.CreateObject("Junction").AddComponent<IntersectionVariables>();
        var census = _w.Scene.CreateObject("Census").AddComponent<TrafficCensus>();
        // Off the road network these cars stand still; the test moves one of them by hand.
        var mover = Car(new Vector2(-20, 0), driving: true);
        var waiting = Car(new Vector2(20, 20), driving: true);
        Car(new Vector2(-20, 20), driving: false); // parked: not traffic
        _w.GoLive();
        _w.Frames();
        Assert.Equal(2, census.Cars);

        // Through the junction and back again: two entries; creeping by less than half a unit is standing.
        foreach (var x in new[] { -6f, 0f, 6f, 0f, -6f })
        {
            mover.Transform.Position = new Vector3(x, 0, 0);
            _w.Frames(500);
        }
        waiting.Transform.Position += new Vector3(0.4f, 0, 0);
        _w.Frames(600);

        Assert.Equal(2, census.Crossings);
        Assert.Equal(1, census.Stuck);
        Assert.Equal(2, census.Spawned);

        GameContent.Start(new LaunchOptions());
        Assert.Contains(" cars=2 stuck=1", RunSummary.Format("spawning", 1));

        Behaviour.Remove(waiting);
        _w.Frames(2);
        Assert.Equal(1, census.Cars);
    }
}
