using BusCity.Game.Catalogue;

namespace BusCity.Game.Tests.Feel;

/// <summary>What a driver at the keyboard feels, bus by bus, measured with held keys on the rig.</summary>
[Collection("Game")]
public class FeelTests
{
    [Theory]
    [MemberData(nameof(FeelRig.AllBuses), MemberType = typeof(FeelRig))]
    public void Letting_go_of_the_steering_key_at_city_speed_stops_the_turn_at_once(int bus)
    {
        using var rig = new FeelRig(bus, assisted: false);
        var (settle, overshoot, rate, _) = rig.ReleaseAfterTurn();
        Assert.True(rate > 40f, $"bus {bus} turns only {rate} deg/s at full lock");
        Assert.True(settle <= 0.3f, $"bus {bus} kept turning for {settle} s after the key was let go");
        Assert.True(overshoot <= 5f, $"bus {bus} turned on by {overshoot} deg after the key was let go");
    }

    [Theory]
    [MemberData(nameof(FeelRig.AllBuses), MemberType = typeof(FeelRig))]
    public void A_lane_change_at_cruising_speed_ends_in_the_lane_without_a_correction(int bus)
    {
        using var rig = new FeelRig(bus, assisted: true);
        var (overshoot, drift, _) = rig.LaneChange();
        Assert.True(overshoot <= 5f, $"bus {bus} swung {overshoot} deg past the road's axis");
        Assert.True(drift <= 0.75f, $"bus {bus} wandered {drift} sideways after the lane change");
    }

    [Fact]
    public void Every_bus_turns_inside_the_tightest_lane_of_a_small_road()
    {
        for (int b = 0; b < BusCatalogue.Count; b++)
        {
            using var rig = new FeelRig(b, assisted: false);
            float radius = rig.TurnRadius();
            // The inside lane of a small road's corner is a circle of 3.25.
            Assert.True(radius < 3.25f, $"bus {b} turns a circle of {radius}");
        }
    }

    /// <summary>Seconds from standing to 2 units/s, braking distance from city speed, full-lock spin and
    /// seconds to build it up.</summary>
    internal static (float Pull, float Stop, float Rate, float SpinUp) Character(int bus, bool upgraded)
    {
        float pull, stop;
        using (var rig = new FeelRig(bus, assisted: false, upgraded)) pull = rig.PullAway();
        using (var rig = new FeelRig(bus, assisted: false, upgraded)) stop = rig.StoppingDistance();
        using var turning = new FeelRig(bus, assisted: false, upgraded);
        var (_, _, rate, spinUp) = turning.ReleaseAfterTurn();
        return (pull, stop, rate, spinUp);
    }

    /// <summary>The minibus is the nimble one: first off the mark, shortest stop, tightest circle of the
    /// single buses. The articulated bus is the heavy one: last off the mark, longest stop; its full-lock
    /// spin stays quick enough to swing round a wide road's kerb-side corner. Bought up, the two keep
    /// their order, and the full engine and brakes are felt on every bus.</summary>
    [Fact]
    public void The_minibus_is_the_nimblest_and_the_articulated_bus_the_heaviest_bought_up_or_not()
    {
        int mini = 0, bendy = BusCatalogue.FirstArticulated();
        var stock = Enumerable.Range(0, BusCatalogue.Count).Select(b => Character(b, upgraded: false)).ToArray();
        var full = Enumerable.Range(0, BusCatalogue.Count).Select(b => Character(b, upgraded: true)).ToArray();
        for (int b = 0; b < BusCatalogue.Count; b++)
        {
            if (b != mini)
            {
                Assert.True(stock[mini].Pull < stock[b].Pull, $"bus {b} pulls away in {stock[b].Pull} s, the minibus in {stock[mini].Pull}");
                Assert.True(stock[mini].Stop < stock[b].Stop, $"bus {b} stops in {stock[b].Stop}, the minibus in {stock[mini].Stop}");
                if (b != bendy)
                    Assert.True(stock[mini].Rate > stock[b].Rate, $"bus {b} spins at {stock[b].Rate} deg/s, the minibus at {stock[mini].Rate}");
            }
            if (b != bendy)
            {
                Assert.True(stock[bendy].Pull > stock[b].Pull, $"bus {b} pulls away in {stock[b].Pull} s, the articulated bus in {stock[bendy].Pull}");
                Assert.True(stock[bendy].Stop > stock[b].Stop, $"bus {b} stops in {stock[b].Stop}, the articulated bus in {stock[bendy].Stop}");
            }
            // A bought-up engine and brakes are felt on every bus.
            Assert.True(full[b].Pull < 0.8f * stock[b].Pull, $"bus {b}: the full engine pulls away in {full[b].Pull} s against {stock[b].Pull}");
            Assert.True(full[b].Stop < 0.8f * stock[b].Stop, $"bus {b}: the full brakes stop in {full[b].Stop} against {stock[b].Stop}");
        }
        Assert.True(full[mini].Pull < full[bendy].Pull && full[mini].Stop < full[bendy].Stop,
            $"bought up, the minibus pulls away in {full[mini].Pull} s and stops in {full[mini].Stop}; the articulated bus in {full[bendy].Pull} s and {full[bendy].Stop}");
    }

    /// <summary>Every built level's tightest turn, and Old Town's first corner from the kerb-side lane the
    /// bus starts in.</summary>
    public static IEnumerable<object[]> Corners() =>
        global::BusCity.Game.Scenes.LevelScenes.Maps
            .Select(l => new object[] { l.Scene, false })
            .Append(new object[] { "Level_1", true });

    [Theory]
    [MemberData(nameof(Corners))]
    public void The_articulated_bus_takes_the_tightest_turn_on_its_lane_clear_of_the_kerb(string level, bool kerbLane)
    {
        using var run = new CornerRun(level, BusCatalogue.FirstArticulated(), kerbLane);
        float clearance = run.Drive();
        // A small road's corner, cut across inside, leaves it a fifth or more; the kerb-side lane of a wide
        // road's corner is tighter than it turns and it swings out over the next lane.
        float limit = kerbLane ? 0.05f : 0.2f;
        Assert.True(clearance >= limit, $"{level}: the articulated bus came within {clearance} of the kerb at {run.Cell}");
    }
}
