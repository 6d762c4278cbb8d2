/*
 * Checks a cloned pedestrian's removal by distance and age, the two timers a bus runs for it, its
 * choice of a waiting point in a stop zone, and the state shown while walking. Each test builds
 * its own world, puts a vehicle, marker or stop zone near a common point, clones a pedestrian and
 * steps frames before reading the result. Several distances and durations sit just on either side
 * of a limit, so small changes to them can alter what is proved.
 */
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Pedestrians;

public class LifecycleTests
{
    private static readonly Vector2 At = new(20, 20);

    /// <summary>
    /// 21.3 squared is about 453.7, so together with the 445 row the removal distance is pinned
    /// between the two.
    /// </summary>
    [Theory]
    [InlineData(21.3f, 2.8f, true, false)]  // far, but younger than 3 seconds
    [InlineData(21.3f, 3.2f, true, true)]
    [InlineData(21.1f, 6f, true, false)]    // 445 squared: within reach
    [InlineData(21.3f, 3.2f, false, true)]  // a knocked-down pedestrian goes the same way
    public void A_pedestrian_far_from_the_bus_is_removed_once_older_than_three_seconds(float distance, float age, bool alive, bool removed)
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        w.Vehicle(At + new Vector2(0, distance), standing: false);
        var p = w.Pedestrian(At);
        w.Frames();
        p.alive = alive;
        // One frame has already run, so its step comes off and the total age is the one given.
        w.Seconds(age - TestWorld.Dt);

        Assert.Equal(removed, w.Gone(p));
    }

    [Fact]
    public void The_seat_and_stop_timers_run_in_game_time_on_the_bus()
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        var bus = w.Vehicle(At + new Vector2(3, 0)).GetComponent<BusController>()!;
        var p = w.Pedestrian(At);
        bus.StartSequence(p.SeatTimer());
        bus.StartSequence(p.SkipTimer());
        // Read before any frame runs, so StartSequence itself must carry SkipTimer to the point
        // where skipStop is set.
        Assert.False(p.findBus);
        Assert.True(p.skipStop);

        Time.timeScale = 0f;
        w.Frames(2000);
        Assert.True(p.skipStop);

        // Twice as fast: 20 game seconds pass in 10 seconds of frames.
        Time.timeScale = 2f;
        // This makes 19.8 game seconds, just short of 20; the next 0.2 seconds of frames bring
        // 20.2.
        w.Seconds(9.9f);
        Assert.True(p.skipStop);
        w.Seconds(0.2f);
        Assert.False(p.skipStop);
        Assert.False(p.findBus);
        // The total is now 17.5 seconds of frames, or 35 game seconds; the next step ends at 35.4,
        // so the seat timer must end in between.
        w.Seconds(7.4f);
        Assert.False(p.findBus);
        w.Seconds(0.2f);
        Assert.True(p.findBus);
    }

    [Fact]
    public void A_timer_on_the_bus_outlives_its_removed_passenger_harmlessly()
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        var bus = w.Vehicle(At + new Vector2(3, 0)).GetComponent<BusController>()!;
        var p = w.Pedestrian(At);
        var seat = bus.StartSequence(p.SeatTimer());
        w.Frames();
        Behaviour.Remove(p.Owner);
        // Longer than the seat timer's 35 or so game seconds, so the sequence must reach its end
        // without its pedestrian.
        w.Seconds(36f);
        Assert.True(seat.Finished);
    }

    /// <summary>
    /// The stop stays inactive until its tag, trigger and points are all in place. Points 1 to 3
    /// sit at x -1, 0 and 1 from its centre, inside the 4 by 2 zone.
    /// </summary>
    private static SceneObject StopZone(TestWorld w, Vector2 at)
    {
        var stop = w.Scene.CreateObject("Stop");
        stop.SetActive(false);
        stop.Tag = "BusStop";
        stop.Transform.Position = new Vector3(at, 0);
        var zone = stop.AddComponent<BoxCollider>();
        zone.size = new Vector2(4, 2);
        zone.isTrigger = true;
        for (int i = 1; i <= 3; i++)
        {
            var point = new SceneObject("Point_" + i);
            point.SetParent(stop, false);
            point.Transform.LocalPosition = new Vector3(i - 2, 0.5f, 0);
        }
        stop.SetActive(true);
        return stop;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pedestrian_in_a_stop_zone_takes_a_waiting_point_at_once_unless_it_skips_stops(bool skip)
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        w.Vehicle(At + new Vector2(0, 15), standing: false);
        var stop = StopZone(w, At);
        w.Frames();
        var p = w.Pedestrian(At + new Vector2(0.5f, -0.5f));
        if (skip) p.skipStop = true;
        w.Frames(3);

        if (skip)
        {
            Assert.False(p.stay);
            // No markers exist here, so a waypoint still at zero shows that the stop gave it none.
            Assert.Equal(Vector3.Zero, p.waypoint);
            return;
        }
        Assert.True(p.stay);
        Assert.InRange(p.stopNumber, 1, 3);
        var point = stop.FindChild("Point_" + p.stopNumber)!.Transform.Position.XY();
        // Each axis may be off by up to half a unit: point 3 is at (21, 20.5), so X may be 20.5 to
        // 21.5.
        Assert.InRange(p.waypoint.X - point.X, -0.5f, 0.5f);
        Assert.InRange(p.waypoint.Y - point.Y, -0.5f, 0.5f);

        w.Seconds(8f);
        Assert.True(p.stop);
        Assert.True(Vector2.DistanceSquared(p.At(), p.waypoint.XY()) < PedestrianController.ArrivalDistanceSq);
        // None of these is a walking state (1, 3 or 5), so the pedestrian has come to rest.
        Assert.Contains(p.State(), new[] { 0, 2, 4 });
    }

    [Theory]
    [InlineData(5f, 0f, 1, false)]
    [InlineData(-5f, 0f, 1, true)]
    [InlineData(0f, 5f, 5, false)]
    [InlineData(0f, -5f, 3, false)]
    public void Walking_shows_the_state_of_its_direction_mirrored_for_walking_left(float dx, float dy, int state, bool mirrored)
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        w.Marker(At + new Vector2(dx, dy));
        var p = w.Pedestrian(At);
        w.Seconds(1.5f);

        Assert.Equal(state, p.State());
        Assert.Equal(state, p.animState);
        // Left and right share state 1, so only the flip tells them apart.
        if (state == 1) Assert.Equal(mirrored, p.Owner.GetComponent<SpriteRenderer>()!.flipX);
    }
}
