/*
 * Checks when a waiting pedestrian sets off for a bus and when it gives up. The tests stand a bus
 * at BusAt, place a pedestrian at a bearing and distance from it, let it settle, and read its
 * fields. While it waits, searching and stop are true; setting off clears both, makes the bus its
 * waypoint and keeps the old point in stopPosition for the way back. Nothing happens before the
 * settling time is over, so a test must run past it before it can conclude anything.
 */
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Pedestrians;

public class FindBusTests
{
    private static readonly Vector2 BusAt = new(20, 20);

    /// <summary>A pedestrian waiting at its point (no markers about), settled and measured against the bus.</summary>
    private static PedestrianController Waiting(TestWorld w, Vector2 at)
    {
        var p = w.Pedestrian(at);
        w.Frames();
        // With no markers there is no point to walk to, so it is given the spot it stands on, in
        // the state of one that has arrived.
        p.waypoint = new Vector3(at, 0);
        p.stay = p.stop = true;
        w.Seconds(PedestrianController.SettleTime);
        w.Frames(2);
        return p;
    }

    /// <summary>
    /// Turns bearing plus bus rotation into a point on a circle round the bus. At distance 2,
    /// bearing 0 gives (22, 20) for an unturned bus and (20, 22) for one turned by 90 degrees.
    /// </summary>
    private static Vector2 Around(float bearingFromRight, float r, float busRotation = 0f) =>
        BusAt + r * new Vector2(MathF.Cos((bearingFromRight + busRotation) * MathUtil.Deg2Rad), MathF.Sin((bearingFromRight + busRotation) * MathUtil.Deg2Rad));

    /// <summary>
    /// Bearing 75 is 15 degrees off the line ahead and is accepted; 85 is only 5 degrees off and is
    /// refused. Distance 3.8 is 14.44 squared and still in reach, so the limit lies between that
    /// and 15.6.
    /// </summary>
    [Theory]
    // Bearing of the pedestrian from the bus, counter-clockwise from the bus's right (door) side.
    [InlineData(0f, 2f, 0f, true)]
    [InlineData(75f, 2f, 0f, true)]     // beside the front door
    [InlineData(-75f, 2f, 0f, true)]    // beside the rear
    [InlineData(85f, 2f, 0f, false)]    // within 10° of the line ahead
    [InlineData(-85f, 2f, 0f, false)]   // within 10° of the line behind
    [InlineData(180f, 2f, 0f, false)]   // the left side
    [InlineData(120f, 2f, 0f, false)]
    [InlineData(0f, 3.8f, 0f, true)]
    [InlineData(0f, 3.95f, 0f, false)]  // 15.6 squared: out of reach
    [InlineData(0f, 2f, 90f, true)]     // a bus heading left has its doors on the top side
    [InlineData(180f, 2f, 90f, false)]
    public void A_waiting_pedestrian_sets_off_only_from_the_door_side_of_a_close_standing_bus(float bearing, float r, float busRotation, bool setsOff)
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        w.Vehicle(BusAt, busRotation);
        var point = Around(bearing, r, busRotation);
        var p = Waiting(w, point);

        Assert.Equal(!setsOff, p.searching);
        if (!setsOff) return;
        Assert.False(p.stop);
        Assert.Equal(BusAt, p.waypoint.XY());
        Assert.Equal(point, p.stopPosition.XY());
    }

    public enum Hold { Moving, Full, LettingOut, LastStop, NoFindBus }

    [Theory]
    [InlineData(Hold.Moving)]
    [InlineData(Hold.Full)]
    [InlineData(Hold.LettingOut)]
    [InlineData(Hold.LastStop)]
    [InlineData(Hold.NoFindBus)]
    public void Nobody_sets_off_for_a_moving_or_full_bus_one_letting_passengers_out_or_emptying_at_the_last_stop(Hold hold)
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        var cc = w.Vehicle(BusAt, standing: hold != Hold.Moving);
        var bc = cc.GetComponent<BusController>()!;
        if (hold == Hold.Full) CommonVariables.pasNumber = CommonVariables.numberOfSeats;
        if (hold == Hold.LettingOut) bc.exitingPas = 1;
        if (hold == Hold.LastStop) bc.lastStop = true;
        // Bearing 0 at distance 2 is a place from which a pedestrian does set off in the test
        // above, so only the hold can keep it back.
        var p = w.Pedestrian(Around(0, 2));
        w.Frames();
        if (hold == Hold.NoFindBus) p.findBus = false;
        p.waypoint = new Vector3(p.At(), 0);
        p.stay = p.stop = true;
        // Well past the settling time, so that is not what holds the pedestrian.
        w.Seconds(1f);

        Assert.True(p.searching);
        Assert.True(p.stop);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pedestrian_walking_to_the_bus_turns_back_to_its_point_when_the_bus_moves_off_or_fills_up(bool fills)
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        var cc = w.Vehicle(BusAt);
        // Within reach, yet far enough for the pedestrian to be still on its way when the bus
        // changes.
        var point = Around(0, 3.5f);
        var p = Waiting(w, point);
        Assert.False(p.searching);
        w.Seconds(0.5f);
        var between = p.At();
        Assert.True(Vector2.Distance(between, BusAt) < 3.5f);

        // The two reasons to turn back are tried separately: no seat left while the bus stands, or
        // the bus no longer stopped.
        if (fills) CommonVariables.pasNumber = CommonVariables.numberOfSeats;
        else cc.stop = false;
        w.Frames();
        Assert.True(p.searching);
        Assert.Equal(point, p.waypoint.XY());

        w.Seconds(6f);
        // It may stop a little short of the exact point, hence the 0.6 units of tolerance.
        Assert.True(Vector2.Distance(p.At(), point) < 0.6f);
        Assert.True(p.stop);
        Assert.Contains(p.State(), new[] { 0, 2, 4 });
    }

    [Fact]
    public void A_pedestrian_in_its_first_half_second_neither_walks_nor_looks_for_the_bus()
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        w.Vehicle(BusAt);
        // Gives the pedestrian somewhere to walk, so that its standing still means something.
        w.Marker(Around(0, 2) + new Vector2(2, 0));
        var p = w.Pedestrian(Around(0, 2));
        var start = p.At();
        // Just under the half second. The waypoint is still zero afterwards, so no target has been
        // picked at all.
        w.Seconds(0.48f);

        Assert.Equal(start, p.At());
        Assert.True(p.searching);
        Assert.Equal(Vector3.Zero, p.waypoint);

        // Brings the total to 0.58 s, past the limit, and the same pedestrian now sets off.
        w.Seconds(0.1f);
        Assert.False(p.searching);
    }
}
