using System.Numerics;
using BusCity.Runtime;
using Xunit.Abstractions;

namespace BusCity.Game.Tests.Spawning;

/// <summary>Level_1 with all its traffic for ten minutes of game time: the traffic must keep flowing.</summary>
public sealed class TrafficSoakTests
{
    private const float Dt = 0.02f;
    private const int Minutes = 10;

    private readonly ITestOutputHelper _out;

    public TrafficSoakTests(ITestOutputHelper output)
    {
        _out = output;
    }

    [Fact]
    public void Level_1_traffic_keeps_flowing_for_ten_minutes()
    {
        using var w = TestWorld.Create().Seed(20).FrameTime(Dt).Level("Level_1").Build();
        w.Frames(1);
        // Nobody drives the bus here; left at its spawn point on the boulevard it would hold up that
        // lane for good, so it waits in the field outside the ring.
        var bus = SceneObject.FindWithTag("Player")!;
        bus.Transform.Position = new Vector3(14 * LevelFile.CellSize, 1 * LevelFile.CellSize, 0);
        bus.GetComponent<RigidBody>()!.velocity = Vector2.Zero;

        var census = TrafficCensus.Current!;
        var perMinute = new List<int>();
        int before = 0;
        for (int minute = 0; minute < Minutes; minute++)
        {
            w.Frames((int)(60 / Dt));
            perMinute.Add(census.Crossings - before);
            before = census.Crossings;
        }

        int stuck = census.Stuck;
        _out.WriteLine($"cars spawned {census.Spawned}, driving at the end {census.Cars}");
        _out.WriteLine($"junction crossings {census.Crossings}, per minute {string.Join(' ', perMinute)}");
        _out.WriteLine($"cars that have not moved for {TrafficCensus.StuckAfter} s at the end: {stuck}");

        Assert.True(census.Spawned >= 8, $"only {census.Spawned} cars were spawned");
        // Only a car stuck for long out of view leaves the road, and its spawner puts another on it.
        var spawners = new List<TrafficSpawn>();
        w.Scene.FindComponents(spawners);
        int replaced = spawners.Sum(s => s.replaced);
        _out.WriteLine($"cars replaced {replaced}");
        Assert.Equal(census.Spawned - replaced, census.Cars);
        Assert.True(stuck < 0.15f * census.Cars, $"{stuck} of {census.Cars} cars are stuck");
        // Every car crosses a junction or two a minute when the roads are free; a gridlock drops this to nothing.
        Assert.True(perMinute[^1] >= census.Cars, $"only {perMinute[^1]} crossings in the last minute");
    }
}
