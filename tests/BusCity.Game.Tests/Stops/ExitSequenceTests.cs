using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Stops;

/// <summary>Passengers leave one by one through the door, and only while the bus stands.</summary>
public sealed class ExitSequenceTests
{
    private static Vector2 Door(BusController bus) => bus.transform.Position.XY() + bus.transform.Right * BusController.DoorOffset;

    [Fact]
    public void Passengers_wait_for_a_standstill_and_the_rest_get_out_at_the_next_one_wherever_it_is()
    {
        using var w = TestWorld.Create().StopScene().Build();
        var a = w.Stop("A", Vector2.Zero);
        var bus = w.BusAt(new Vector2(-1, 15));
        var car = bus.GetComponent<CarController>()!;
        w.Route(bus, a, w.Stop("B", new Vector2(0, 60)));
        w.Frames(1);
        w.Board(3);
        car.stop = false;
        Rng.Source = new ScriptedRandom().EnqueueInt(3);

        StopFixture.Place(bus, StopFixture.Lane(a));
        w.Frames(1);
        Rng.Source = new SeededRandom(1);
        w.Seconds(1f);
        Assert.Empty(w.Walkers());
        Assert.Equal(3, bus.exitingPas);

        car.stop = true;
        w.Frames(1);
        var first = Assert.Single(w.Walkers());
        Assert.True(Vector2.Distance(Door(bus), first.transform.Position.XY()) < 1e-3f);
        // A passenger who just got off neither queues at the stop nor gets straight back on.
        Assert.True(first.skipStop);
        Assert.False(first.findBus);
        Assert.Equal(2, CommonVariables.pasNumber);
        w.Seconds(BusController.ExitInterval + 0.04f);
        Assert.Equal(2, w.Walkers().Count);

        // Off before the last one is out: it gets out at the next standstill, away from the stop
        // (still near enough for the stop's crowd, and the passengers among it, to stay).
        car.stop = false;
        var away = new Vector2(-1, 10);
        StopFixture.Place(bus, away, 90f);
        w.Seconds(1f);
        Assert.False(bus.started);
        Assert.Equal(2, w.Walkers().Count);
        car.stop = true;
        w.Frames(1);
        var last = w.Walkers().Single(p => Vector2.Distance(p.transform.Position.XY(), away) < 1f);
        Assert.True(Vector2.Distance(Door(bus), last.transform.Position.XY()) < 1e-3f);
        Assert.Equal((0, 0), (bus.exitingPas, CommonVariables.pasNumber));
        w.Seconds(1f);
        Assert.Equal(3, w.Walkers().Count);
    }

    [Fact]
    public void An_ai_bus_lets_one_to_four_out_at_each_stop_it_passes_with_one_exit_at_a_time()
    {
        using var w = TestWorld.Create().StopScene().Build();
        var a = w.Stop("A", Vector2.Zero);
        var b = w.Stop("B", new Vector2(0, 30));
        var bus = w.BusAt(new Vector2(-1, 15), player: false);
        var car = bus.GetComponent<CarController>()!;
        w.Frames(1);
        w.Board(5);
        car.stop = false;
        var script = new ScriptedRandom(1.0, 0.0); // four at A, then one at B
        Rng.Source = script;

        StopFixture.Place(bus, StopFixture.Lane(a));
        w.Frames(1);
        Assert.Equal(4, bus.exitingPas);
        StopFixture.Place(bus, StopFixture.Lane(b));
        w.Frames(1);
        Assert.Equal(1, bus.exitingPas);
        Assert.Equal(0, script.Remaining);
        Rng.Source = new SeededRandom(1);

        car.stop = true;
        w.Seconds(2f);
        // One passenger, not one per stop passed; an AI bus's passengers are not the player's.
        Assert.Single(w.Walkers());
        Assert.Equal((0, 0, 5), (bus.stopNumber, bus.exitingPas, CommonVariables.pasNumber));
    }
}
