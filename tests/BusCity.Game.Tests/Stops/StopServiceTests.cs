/*
 * Puts the player's bus into stop lanes and checks who gets off, when the target moves on and when
 * the level is won. TwoStops builds the world, and Arrive and Leave each move the bus and run one
 * frame so that the stop can react. CarController.stop is set by hand: while it is false, an
 * arrival chooses the passengers but lets nobody out, which lets a test read exitingPas first.
 * Scripted random numbers fix the choice, and a seeded source replaces them before the scene runs
 * on.
 */
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Stops;

/// <summary>The player's bus at its stops: which arrivals count, how many get off, the final stop and the win.</summary>
public sealed class StopServiceTests
{
    // Two stops 30 apart along +y; the bus waits between them, out of every zone.
    private static (TestWorld w, BusController bus, ScenarioReusable route, BusStopVariables a, BusStopVariables b) TwoStops(params string[] order)
    {
        var w = TestWorld.Create().StopScene().Build();
        var a = w.Stop("A", new Vector2(0, 0));
        var b = w.Stop("B", new Vector2(0, 30));
        var bus = w.BusAt(new Vector2(-1, 15));
        // Without names the route is A, B with ids 0 and 1. Passing A, B, A lists the same stop
        // object twice, so A ends with id 2.
        var stops = order.Length == 0 ? new[] { a, b } : order.Select(n => n == "A" ? a : b).ToArray();
        var route = w.Route(bus, stops);
        w.Frames(1);
        // The caller takes over the world and has to dispose of it, which the tests do with a
        // using on the returned value.
        return (w, bus, route, a, b);
    }

    private static void Arrive(TestWorld w, BusController bus, BusStopVariables stop, float turn = 0f)
    {
        // A turn of 0 lines the bus up with the traffic the stop serves; other values are degrees
        // away from that.
        StopFixture.Place(bus, StopFixture.Lane(stop), stop.transform.Rotation + turn);
        w.Frames(1);
    }

    private static void Leave(TestWorld w, BusController bus)
    {
        // Halfway between the stops, with the rotation reset so that an earlier turn does not
        // carry over.
        StopFixture.Place(bus, new Vector2(-1, 15), 0f);
        w.Frames(1);
    }

    private static CarController Car(BusController bus) => bus.GetComponent<CarController>()!;

    [Fact]
    public void A_stop_that_is_not_the_target_is_ignored_altogether()
    {
        var (w, bus, route, _, b) = TwoStops();
        using var _ = w;
        w.Board(6);
        Rng.Source = new ScriptedRandom(); // any draw would throw

        Arrive(w, bus, b);
        w.Seconds(2f);

        // B has id 1, and neither stopID nor oldStopID has taken it on: the visit leaves no trace,
        // even after two seconds of standing.
        Assert.Equal((0, 253, 0, 0), (bus.stopNumber, bus.oldStopID, bus.stopID, bus.exitingPas));
        Assert.Equal(0, route.currentStop);
        Assert.Equal(6, CommonVariables.pasNumber);
    }

    [Fact]
    public void Driving_out_of_the_target_and_back_in_chooses_nobody_new()
    {
        var (w, bus, _, a, _) = TwoStops();
        using var _ = w;
        w.Board(6);
        Car(bus).stop = false; // rolling through: nobody gets off yet, the target stays
        // Exactly one number is queued, so a second choice on re-entry would throw instead of
        // passing unnoticed.
        Rng.Source = new ScriptedRandom().EnqueueInt(3);

        Arrive(w, bus, a);
        Assert.True(bus.started);
        Leave(w, bus);
        Assert.False(bus.started);
        Arrive(w, bus, a);

        Assert.Equal((1, 0, 0), (bus.stopNumber, bus.oldStopID, bus.stopID));
        Assert.Equal(3, bus.exitingPas);
        // The script is used up; the exits that follow need a source that can still answer.
        Rng.Source = new SeededRandom(1);
        Car(bus).stop = true;
        w.Seconds(2f);
        Assert.Equal(3, CommonVariables.pasNumber);
        Assert.Equal(3, w.Walkers().Count);
    }

    /// <summary>
    /// The cases lie one degree either side of the limit, in both turning directions.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(19f, true)]
    [InlineData(-19f, true)]
    [InlineData(21f, false)]
    [InlineData(-21f, false)]
    [InlineData(180f, false)] // against the stop's direction
    public void Only_a_bus_within_20_degrees_of_the_stop_direction_lets_passengers_off(float turn, bool letsOff)
    {
        var (w, bus, _, a, _) = TwoStops();
        using var _ = w;
        w.Board(6);
        Car(bus).stop = false;
        var script = new ScriptedRandom().EnqueueInt(4);
        Rng.Source = script;

        Arrive(w, bus, a, turn);

        Assert.Equal(1, bus.stopNumber); // counted either way
        Assert.Equal(letsOff ? 4 : 0, bus.exitingPas);
        // A number left in the script shows that a badly aligned bus makes no draw at all, rather
        // than drawing and dropping the result.
        Assert.Equal(letsOff ? 0 : 1, script.Remaining);
    }

    /// <summary>
    /// The draws sit at the two ends of the range. A busy stop's lower limit is 7 / 3 in whole
    /// numbers, which is 2; elsewhere it is 0. The upper limit is everybody aboard in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, 0.0, 2)]    // at least a third of 7
    [InlineData(true, 0.999, 7)]
    [InlineData(false, 0.0, 0)]
    [InlineData(false, 0.999, 7)]
    public void Seven_aboard_let_two_to_seven_off_at_a_busy_stop_and_none_to_seven_elsewhere(bool high, double draw, int off)
    {
        using var w = TestWorld.Create().StopScene().Build();
        var a = w.Stop("A", new Vector2(0, 0), high: high);
        var bus = w.BusAt(new Vector2(-1, 15));
        w.Route(bus, a, w.Stop("B", new Vector2(0, 30)));
        w.Frames(1);
        w.Board(7);
        var car = Car(bus);
        car.stop = false;
        Rng.Source = new ScriptedRandom(draw);

        Arrive(w, bus, a);
        Assert.Equal(off, bus.exitingPas);
        Rng.Source = new SeededRandom(1);
        car.stop = true;
        w.Seconds(3f);

        // Each passenger who leaves the count must turn up as one walker, and nobody may be left
        // over in exitingPas.
        Assert.Equal(7 - off, CommonVariables.pasNumber);
        Assert.Equal(off, w.Walkers().Count);
        Assert.Equal(0, bus.exitingPas);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void At_the_final_stop_everybody_gets_off_and_the_level_is_won_two_seconds_after(int aboard)
    {
        var (w, bus, route, a, b) = TwoStops();
        using var _ = w;
        var keys = bus.GetComponent<PlayerKeys>()!;
        w.Board(aboard);
        Rng.Source = new ScriptedRandom().EnqueueInt(0); // nobody gets off at the first stop
        Arrive(w, bus, a);
        Rng.Source = new SeededRandom(1);
        // Standing for a second outlasts the half-second delay, so B is the target before the bus
        // leaves.
        w.Seconds(1f);
        Assert.Equal(1, route.currentStop);
        Leave(w, bus);

        Car(bus).stop = false;
        Arrive(w, bus, b);
        Assert.Equal(aboard, bus.exitingPas);
        // With nobody aboard lastStop stays false, yet the win must still follow.
        Assert.Equal(aboard > 0, bus.lastStop);
        Car(bus).stop = true;

        // The win waits for the last one out, then two seconds more.
        for (int f = 0; f < 100 && !bus.won; f++) w.Frames(1);
        Assert.True(bus.won);
        Assert.Equal(0, CommonVariables.pasNumber);
        // The delay is measured from won, not from the arrival: keys.win is still false after 1.9
        // s and true after 2.1 s.
        w.Seconds(1.9f);
        Assert.False(keys.win);
        w.Seconds(0.2f);
        Assert.True(keys.win);
    }

    [Fact]
    public void A_route_that_starts_and_ends_at_one_stop_empties_the_bus_only_on_its_return()
    {
        var (w, bus, route, a, b) = TwoStops("A", "B", "A");
        using var _ = w;
        var keys = bus.GetComponent<PlayerKeys>()!;
        // A's id is 2 from the start, so target and final stop already match on the first visit;
        // equal ids alone must not empty the bus.
        Assert.Equal((2, 2), (bus.targetID, bus.lastStopID));
        w.Board(5);
        Rng.Source = new ScriptedRandom(); // the first visit draws nothing

        Arrive(w, bus, a);
        w.Seconds(3f);
        Assert.Equal((1, 0, false, false), (bus.stopNumber, bus.exitingPas, bus.lastStop, bus.won));
        Assert.Equal(1, bus.targetID);
        Assert.Equal(5, CommonVariables.pasNumber);

        // The bus is already standing when it reaches B, so the first exit can fall in the arrival
        // frame and needs a number of its own after the passenger count.
        Rng.Source = new ScriptedRandom().EnqueueInt(1).EnqueueInt(0); // one gets off, the first figure
        Leave(w, bus);
        Arrive(w, bus, b);
        Rng.Source = new SeededRandom(1);
        w.Seconds(1f);
        Assert.Equal(2, bus.targetID);
        Leave(w, bus);

        Car(bus).stop = false;
        Arrive(w, bus, a);
        Assert.True(bus.lastStop);
        // Five boarded and one left at B, so the return to A lets out the remaining four.
        Assert.Equal(4, bus.exitingPas);
        Car(bus).stop = true;
        w.Seconds(4f);
        Assert.Equal(0, CommonVariables.pasNumber);
        Assert.True(keys.win);
        Assert.Equal(2, route.currentStop);
    }
}
