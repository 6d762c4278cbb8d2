/*
 * Runs the route scenario in a small scene where the bus is put straight into a stop's lane
 * instead of being driven there. Each test creates the stops, the bus and the route, then runs one
 * frame so that the ids and the first target are set before any arrival. A stay at the target
 * starts a delayed advance, which moves currentStop, the bus's targetID and the arrow on together.
 */
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Stops;

/// <summary>The route scenario: numbering, one advance per stop, the arrow and the tutorial's unlock.</summary>
public sealed class RouteTests
{
    [Fact]
    public void Stops_are_numbered_in_route_order_and_a_repeated_stop_keeps_its_last_number()
    {
        using var w = TestWorld.Create().StopScene().Build();
        var a = w.Stop("A", new Vector2(0, 0));
        var b = w.Stop("B", new Vector2(0, 30));
        var c = w.Stop("C", new Vector2(0, 60));
        var bus = w.BusAt(new Vector2(-1, 15));
        var route = w.Route(bus, a, b, a, c);
        w.Frames(1);

        // An id is the stop's index in the route. A stands at indexes 0 and 2 and ends up with 2,
        // while stopCount still counts both visits.
        Assert.Equal((2, 1, 3), (a.id, b.id, c.id));
        Assert.Equal(4, route.stopCount);
        Assert.Equal((2, 3), (bus.targetID, bus.lastStopID));
        Assert.Same(a.Owner, route.arrowScript!.target);
    }

    [Theory]
    [InlineData(true)]  // standing on for seconds: the target moves on once
    [InlineData(false)] // driving off before the half second is out: it still moves on
    public void Standing_at_the_target_moves_it_on_once_half_a_second_after_the_first_report(bool standOn)
    {
        using var w = TestWorld.Create().StopScene().Build();
        var a = w.Stop("A", new Vector2(0, 0));
        var b = w.Stop("B", new Vector2(0, 30));
        var c = w.Stop("C", new Vector2(0, 60));
        var bus = w.BusAt(new Vector2(-1, 15));
        var route = w.Route(bus, a, b, c);
        w.Frames(1);

        StopFixture.Place(bus, StopFixture.Lane(a));
        w.Frames(2); // the entering step, then the first report
        Assert.True(route.crIsRunning);
        // Just short of the half second: the advance is already pending, but the index must not
        // have moved.
        w.Seconds(0.44f);
        Assert.Equal(0, route.currentStop);
        if (standOn) w.Seconds(3f);
        StopFixture.Place(bus, new Vector2(-1, 15));
        // Leaves time for the pending advance to finish after an early departure, and for a wrong
        // second one to show up.
        w.Seconds(3f);

        Assert.Equal(1, route.currentStop);
        Assert.False(route.crIsRunning);
        Assert.Equal(b.id, bus.targetID);
        Assert.Same(b.Owner, route.arrowScript!.target);
        Assert.Equal(1, RunStats.stopsServed);
    }

    /// <summary>
    /// Only the guide run starting from 2100000 rewrites the string. A save that is already at
    /// 2210000 or further on keeps its value, and so does a run without guide.
    /// </summary>
    [Theory]
    [InlineData(true, "2100000", "2210000")]
    [InlineData(true, "2210000", "2210000")]
    [InlineData(true, "2222100", "2222100")]
    [InlineData(false, "2100000", "2100000")]
    public void The_final_stop_hides_the_arrow_and_the_tutorial_opens_the_first_map_of_a_fresh_save(bool guide, string before, string after)
    {
        using var w = TestWorld.Create().StopScene().Build();
        var a = w.Stop("A", new Vector2(0, 0));
        var b = w.Stop("B", new Vector2(0, 30));
        var bus = w.BusAt(new Vector2(-1, 15));
        var route = w.Route(bus, a, b);
        route.guide = guide;
        Prefs.SetString("PurchasedMaps", before);
        w.Frames(1);

        StopFixture.Place(bus, StopFixture.Lane(a));
        w.Seconds(1f);
        Assert.True(route.arrowScript!.Owner.ActiveSelf);
        Assert.Equal(before, Prefs.GetString("PurchasedMaps"));
        StopFixture.Place(bus, StopFixture.Lane(b));
        w.Seconds(1f);

        // Index 1 is the last of two stops, so serving it raises stopsServed to 2 but leaves
        // currentStop where it is.
        Assert.Equal(1, route.currentStop);
        Assert.False(route.arrowScript.Owner.ActiveSelf);
        Assert.Equal(after, Prefs.GetString("PurchasedMaps"));
        Assert.Equal(2, RunStats.stopsServed);
    }
}
