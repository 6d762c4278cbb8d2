using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>On the big map, cars far from the bus stand idle on purpose: neither a jam nor a stuck car to replace.</summary>
public sealed class IdleTrafficTests
{
    [Fact]
    public void Idle_cars_far_from_the_bus_are_not_counted_stuck_nor_taken_away()
    {
        using var w = TestWorld.Create().Seed(2).Level("Level_6").Build();
        w.Frames(1);
        // Far off the map every car is out of the bus's reach, and out of the camera's view.
        var bus = SceneObject.FindWithTag("Player")!;
        bus.Transform.Position = new Vector3(-400f, -400f, 0f);
        bus.GetComponent<RigidBody>()!.velocity = Vector2.Zero;

        var census = TrafficCensus.Current!;
        var spawners = new List<TrafficSpawn>();
        SceneManager.Active.FindComponents(spawners);
        w.Seconds(TrafficCensus.StuckAfter + 15f);

        var cars = new List<CarAIKeys>();
        SceneManager.Active.FindComponents(cars);
        Assert.Contains(cars, c => c.enabled && c.IsIdle);
        Assert.True(census.Cars > 10, "the district has no traffic");
        Assert.Equal(0, census.Stuck);
        Assert.Equal(0, census.Jams);
        Assert.Equal(0, spawners.Sum(s => s.replaced));
    }
}
