/*
 * Closes crossings by calling a trigger's StartSignals directly, with no train in the world, then
 * steps frames and watches the lamps and the stop lines. Each test builds its own TestWorld and
 * gets from RailFixture.Post a post's controller with its stop-line collider; an enabled collider
 * means the road is shut. The first two tests set the frame time to Dt, so seconds convert to
 * frame counts, while the last lets an AI car meet the closed line.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Game.Tests.Traffic;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rail;

/// <summary>Crossing posts: the closure's time, the alternating lamps, a knocked-down post, and cars at a closed crossing.</summary>
public sealed class CrossingSignalTests
{
    private const float Dt = 0.05f;

    /// <summary>
    /// Reads ActiveSelf, the lamp's own switch, left then right: "-R" is the right lamp alone, "--"
    /// both dark.
    /// </summary>
    private static string Lamps(RRSignalController p) =>
        (p.signalLeft!.ActiveSelf ? "L" : "-") + (p.signalRight!.ActiveSelf ? "R" : "-");

    private static RRTrigger Trigger(TestWorld w, params RRSignalController[] posts) =>
        w.Scene.Instantiate(RailTemplates.Trigger("RR_Trigger_Enter", Vector2.Zero, Vector2.One, posts.Select(p => p.Owner)))
            .GetComponent<RRTrigger>()!;

    [Fact]
    public void A_closure_flashes_the_lamps_in_turn_and_opens_the_road_after_twenty_seconds()
    {
        using var w = TestWorld.Create().FrameTime(Dt).Scene("rail").Build();
        var (a, lineA) = w.Post(new Vector2(0, 3), new Vector2(0, 5));
        var (b, lineB) = w.Post(new Vector2(4, 3), new Vector2(4, 5));
        var trigger = Trigger(w, a, b);
        w.Frames();
        Assert.Equal("--", Lamps(a));
        Assert.False(lineA.enabled);

        trigger.StartSignals();
        w.Frames();
        // Only changes are added, so the list's length is the number of lamp turns.
        var seen = new List<string> { Lamps(a) };
        // Both posts close at once; the right lamp lights first, then they take turns every 0.75 s.
        for (int i = 0; i < (int)(19.5f / Dt); i++)
        {
            Assert.True(lineA.enabled && lineB.enabled, $"open at {i * Dt} s");
            w.Frames();
            if (seen[^1] != Lamps(a)) seen.Add(Lamps(a));
            Assert.Equal(Lamps(a), Lamps(b));
        }
        Assert.Equal("-R", seen[0]);
        Assert.All(seen, s => Assert.True(s is "-R" or "L-", s));
        // 19.5 / 0.75 is 26 turns; one either way allows for where the loop starts and ends within
        // a turn.
        Assert.InRange(seen.Count, 25, 27);   // 19.5 s of 0.75 s turns

        w.Seconds(1f);
        Assert.False(lineA.enabled || lineB.enabled);
        Assert.Equal("--", Lamps(a));
        // Three seconds is four lamp turns, long enough to show that the flashing has ended.
        w.Seconds(3f);
        Assert.Equal("--", Lamps(a));
    }

    [Fact]
    public void A_knocked_down_post_goes_dark_for_good_but_its_crossing_still_closes()
    {
        using var w = TestWorld.Create().FrameTime(Dt).Scene("rail").Build();
        var (post, line) = w.Post(new Vector2(0, 3), new Vector2(0, 5));
        var trigger = Trigger(w, post);
        w.Frames();
        trigger.StartSignals();
        w.Seconds(2f);
        post.GetComponent<SignBroke>()!.Broke();
        // Down during a closure: the road opens at once and the lamps stay out.
        Assert.False(line.enabled);
        Assert.True(post.stopped);
        Assert.False(post.GetComponent<BoxCollider>()!.enabled);
        // With the 2 s before it this outlasts the first closure, so the next StartSignals begins
        // a new one.
        w.Seconds(20f);

        trigger.StartSignals();
        for (int i = 0; i < (int)(19.5f / Dt); i++)
        {
            w.Frames();
            Assert.True(line.enabled, $"open at {i * Dt} s");
            // ActiveInHierarchy also counts a lamp as dark when a parent is switched off.
            Assert.False(post.signalLeft!.ActiveInHierarchy || post.signalRight!.ActiveInHierarchy);
        }
        w.Seconds(1f);
        Assert.False(line.enabled);
    }

    [Fact]
    public void An_ai_car_waits_at_a_closed_crossing_and_drives_on_when_it_opens()
    {
        using var w = TestWorld.Create().Road(RoadFixture.Parse("sss|s.s|s.s|s.s|s.s|sss")).Build();
        Rng.Source = RailFixture.Plenty(0.99, 4000);
        var lane = w.Layout.CellCentre(new MapCell(2, 2)) + new Vector2(0.75f, 0f);
        var (post, line) = w.Post(lane + new Vector2(1.5f, 0), lane);
        var trigger = Trigger(w, post);
        var car = w.Car(w.Layout.CellCentre(new MapCell(2, 4)) + new Vector2(0.75f, 0f));
        w.Frames();
        trigger.StartSignals();
        w.Seconds(15f);
        // The car heads up the map, so its front is half a length above its centre.
        Assert.True(car.At().Y + AiCar.Length / 2f < lane.Y, $"the car ran the crossing to {car.At()}");
        Assert.True(car.GetComponent<RigidBody>()!.velocity.Length() < 0.2f);
        w.Seconds(10f);
        // Column 2 is the ring's right edge, so a car that has reached the top can only have
        // turned left.
        Assert.True(car.At().Y > lane.Y + 2f || car.At().X < lane.X - 2f, $"the car never went on from {car.At()}");
    }
}
