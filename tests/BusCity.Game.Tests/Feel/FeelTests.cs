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
        var (settle, overshoot, rate) = rig.ReleaseAfterTurn();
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
