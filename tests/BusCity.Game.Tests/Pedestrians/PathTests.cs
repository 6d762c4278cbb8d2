using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Pedestrians;

public class PathTests
{
    private static readonly Vector2 Here = new(10, 10);

    // Markers around the pedestrian at distances 1, 2, 3 and 4, in different directions.
    private static readonly Vector2[] Ring =
    {
        Here, Here + new Vector2(1, 0), Here + new Vector2(0, -2), Here + new Vector2(-3, 0), Here + new Vector2(0, 4),
    };

    /// <summary>A pedestrian standing on <see cref="Here"/>, which it has just reached, with the two markers
    /// before it in its history; it chooses once it has settled.</summary>
    private static PedestrianController Arrived(TestWorld w, Vector2 previous, Vector2 beforeThat, int choiceIndex = 0)
    {
        var p = w.Pedestrian(Here);
        w.Frames();
        p.waypoint = new Vector3(Here, 0);
        p.shift = Vector3.Zero;
        p.lastWaypoint = new Vector3(previous, 0);
        p.oldWaypoint = new Vector3(beforeThat, 0);
        p.minDistanceNumber = choiceIndex;
        w.Seconds(PedestrianController.SettleTime);
        w.Frames();
        return p;
    }

    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(2, 1, 3)]
    [InlineData(1, 3, 2)]
    [InlineData(4, 3, 1)]
    public void With_markers_in_range_the_nearest_one_not_among_the_last_three_reached_is_next(int previous, int beforeThat, int expected)
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        foreach (var m in Ring) w.Marker(m);
        var p = Arrived(w, Ring[previous], Ring[beforeThat]);

        Assert.Equal(Ring[expected], p.Target());
        Assert.Equal(Ring[beforeThat], p.oldOldWaypoint.XY());
        Assert.Equal(Ring[previous], p.oldWaypoint.XY());
        Assert.Equal(Here, p.lastWaypoint.XY());
        // Off the marker by a fresh offset, so a crowd does not walk in single file.
        Assert.InRange(p.shift.X, -0.5f, 0.5f);
        Assert.InRange(p.shift.Y, -0.5f, 0.5f);
        Assert.NotEqual(Vector3.Zero, p.shift);
    }

    [Theory]
    [InlineData(0f, 0f)]   // the marker just reached
    [InlineData(2f, 0f)]   // the one before
    public void A_lone_marker_in_range_is_taken_even_if_just_visited(float dx, float dy)
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        var lone = Here + new Vector2(dx, dy);
        w.Marker(lone);
        w.Marker(Here + new Vector2(7.3f, 0)); // out of reach
        var p = Arrived(w, lone, Here + new Vector2(0, 3));

        Assert.Equal(lone, p.Target());
    }

    [Fact]
    public void When_no_marker_in_range_qualifies_an_earlier_choice_beyond_the_new_list_keeps_the_current_target()
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        w.Marker(Here);
        w.Marker(Ring[1]);
        var p = Arrived(w, Ring[1], Ring[2], choiceIndex: 4);

        Assert.Equal(Here, p.Target());
        Assert.True(p.searching);
    }

    [Fact]
    public void Along_a_chain_of_markers_a_pedestrian_walks_on_without_turning_back()
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        // A pavement with a corner: markers 2.67 apart, like the walkways of a level.
        var chain = new List<Vector2>();
        for (int i = 0; i < 5; i++) chain.Add(Here + new Vector2(i * 8f / 3f, 0));
        for (int i = 1; i < 4; i++) chain.Add(chain[4] + new Vector2(0, i * 8f / 3f));
        foreach (var m in chain) w.Marker(m);
        var p = w.Pedestrian(chain[0]);

        var reached = new List<Vector2>();
        for (int f = 0; f < 6000 && reached.Count < chain.Count - 1; f++)
        {
            w.Frames();
            var last = p.lastWaypoint.XY();
            if (last != Vector2.Zero && (reached.Count == 0 || reached[^1] != last)) reached.Add(last);
        }

        Assert.Equal(chain.Take(reached.Count), reached);
        Assert.Equal(chain.Count - 1, reached.Count);
        Assert.Equal(5, p.State());
    }
}
