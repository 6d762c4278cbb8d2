/*
 * Checks how overlapping trigger colliders report enter, stay and exit to the objects involved.
 * Each test builds a PhysicsScene, attaches Recorder components that log what they hear, advances
 * it with p.Step and compares the logs. An entry in Events reads like enter:Zone followed by @ and
 * a frame number, while Kinds() gives the same text without the frame part. Recorders are added
 * before the first step, so that the first enter is caught. The distances rest on unit boxes and
 * steps of 0.02 s: speed 10 covers 0.2 units a step.
 */
using System.Numerics;

namespace BusCity.Runtime.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Body_driven_through_a_zone_gets_enter_then_stay_each_step_then_one_exit()
    {
        using var p = new PhysicsScene();
        var zone = p.StaticBox("Zone", new Vector2(0, 0), new Vector2(2, 2), trigger: true);
        var zoneLog = zone.Owner.AddComponent<Recorder>();
        var bus = p.Body("Bus", new Vector2(-3, 0));
        var busLog = bus.Owner.AddComponent<Recorder>();
        bus.velocity = new Vector2(10, 0); // 0.2 per step: overlaps while x is in (-1.5, 1.5)

        p.Step(40);

        var kinds = busLog.Kinds();
        Assert.Equal("enter:Zone", kinds[0]);
        Assert.Equal("exit:Zone", kinds[^1]);
        Assert.All(kinds[1..^1], k => Assert.Equal("stay:Zone", k));
        // The overlap is 3 units long, which at 0.2 per step is about 15 steps. One of them is the
        // enter, leaving about 14 stays; the range allows for steps that land right on an edge.
        Assert.InRange(kinds.Length - 2, 12, 16);
        // Stay starts the step after enter and runs every step until the exit step.
        var frames = busLog.Events.Select(e => int.Parse(e[(e.IndexOf('@') + 1)..])).ToArray();
        // Consecutive frame numbers show that no step was skipped and none reported twice.
        for (int i = 1; i < frames.Length; i++) Assert.Equal(frames[i - 1] + 1, frames[i]);
        // With the partner's name blanked out, the logs must match entry by entry, frame numbers
        // included, so both sides hear the same report in the same step.
        Assert.Equal(busLog.Events.Select(e => e.Replace("Zone", "?")), zoneLog.Events.Select(e => e.Replace("Bus", "?")));
    }

    [Theory]
    [InlineData(BodyType.Kinematic, true, BodyType.Kinematic, true)]   // two moving triggers
    [InlineData(BodyType.Kinematic, true, BodyType.Static, true)]      // kinematic trigger into a static trigger
    [InlineData(BodyType.Kinematic, false, BodyType.Static, true)]     // kinematic solid into a static trigger
    [InlineData(BodyType.Dynamic, false, BodyType.Kinematic, true)]
    public void Pairs_with_a_trigger_and_a_moving_body_report_on_both_sides(BodyType aType, bool aTrigger, BodyType bType, bool bTrigger)
    {
        using var p = new PhysicsScene();
        var a = p.Body("A", new Vector2(-2, 0), aType, trigger: aTrigger);
        var b = p.Body("B", new Vector2(2, 0), bType, trigger: bTrigger);
        var logA = a.Owner.AddComponent<Recorder>();
        var logB = b.Owner.AddComponent<Recorder>();
        a.velocity = new Vector2(10, 0); // boxes meet after 15 steps

        // Centres start 4 apart and unit boxes touch at 1 apart, so 3 units at 0.2 per step take
        // 15 steps. Stopping at 18 leaves time for an enter and some stays, but not for an exit.
        p.Step(18);

        Assert.Equal(1, logA.Count("enter:B"));
        Assert.Equal(1, logB.Count("enter:A"));
        // Contact falls right on a step boundary, so the counts are compared with each other and
        // not with a fixed number. The next check keeps 0 = 0 from passing.
        Assert.Equal(logA.Count("stay:"), logB.Count("stay:"));
        Assert.True(logA.Count("stay:") > 0);
    }

    /// <summary>
    /// A pair in which neither side can move is not reported, even when both are triggers. The
    /// overlaps are real: A spans -0.5 to 0.5 in x, B spans 0 to 1 and C spans -1 to 0.
    /// </summary>
    [Fact]
    public void Static_triggers_overlapping_each_other_or_static_solids_report_nothing()
    {
        using var p = new PhysicsScene();
        var a = p.StaticBox("A", Vector2.Zero, Vector2.One, trigger: true).Owner.AddComponent<Recorder>();
        var b = p.StaticBox("B", new Vector2(0.5f, 0), Vector2.One, trigger: true).Owner.AddComponent<Recorder>();
        var c = p.StaticBox("C", new Vector2(-0.5f, 0), Vector2.One).Owner.AddComponent<Recorder>();
        // A body of type Static must count as unmoving, like the plain static boxes.
        var asStatic = p.Body("D", new Vector2(0, 0.5f), BodyType.Static).Owner.AddComponent<Recorder>();

        p.Step(3);

        Assert.Empty(a.Events.Concat(b.Events).Concat(c.Events).Concat(asStatic.Events));
    }

    /// <summary>
    /// Ways to end an overlap. They differ in whether the zone's object lives on to hear the exit,
    /// and in whether the change takes effect at once.
    /// </summary>
    public enum ZoneEnd { DisableCollider, RemoveCollider, RemoveObject, DeactivateObject }

    // Removal happens at the end of the frame, so that frame's step still reports a stay.
    [Theory]
    [InlineData(ZoneEnd.DisableCollider, true, false)]
    [InlineData(ZoneEnd.RemoveCollider, true, true)]
    [InlineData(ZoneEnd.RemoveObject, false, true)]
    [InlineData(ZoneEnd.DeactivateObject, false, false)]
    public void Ending_the_zone_reports_one_exit_to_the_live_sides(ZoneEnd how, bool zoneHearsIt, bool deferred)
    {
        using var p = new PhysicsScene();
        var zone = p.StaticBox("Zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        var zoneLog = zone.Owner.AddComponent<Recorder>();
        var car = p.Body("Car", Vector2.Zero);
        var carLog = car.Owner.AddComponent<Recorder>();
        p.Step(2);
        Assert.Equal(new[] { "enter:Zone", "stay:Zone" }, carLog.Kinds());

        switch (how)
        {
            case ZoneEnd.DisableCollider: zone.enabled = false; break;
            case ZoneEnd.RemoveCollider: Behaviour.Remove(zone); break;
            case ZoneEnd.RemoveObject: Behaviour.Remove(zone.Owner); break;
            case ZoneEnd.DeactivateObject: zone.Owner.SetActive(false); break;
        }
        p.Step(3);

        // An immediate change is seen by the next step: enter, stay, exit. A deferred removal
        // leaves the zone in place for one more step: enter, stay, stay, exit. What remains of the
        // three steps must add nothing.
        var stays = deferred ? new[] { "stay", "stay" } : new[] { "stay" };
        Assert.Equal(stays.Prepend("enter").Append("exit").Select(k => k + ":Zone"), carLog.Kinds());
        var zoneSide = stays.Prepend("enter");
        // A removed or deactivated object gets no exit, so its log ends on a stay. Losing only the
        // collider leaves the object live, and its Recorder hears the exit.
        if (zoneHearsIt) zoneSide = zoneSide.Append("exit");
        Assert.Equal(zoneSide.Select(k => k + ":Car"), zoneLog.Kinds());
    }

    public enum ZoneChange { Teleport, Resize, MoveChildCollider, Reparent, KinematicPassesBy, SecondZoneAppears }

    // A parked car finds nothing new by itself: whatever comes to it, or goes, must still be reported.
    [Theory]
    [InlineData(ZoneChange.Teleport)]
    [InlineData(ZoneChange.Resize)]
    [InlineData(ZoneChange.MoveChildCollider)]
    [InlineData(ZoneChange.Reparent)]
    [InlineData(ZoneChange.KinematicPassesBy)]
    [InlineData(ZoneChange.SecondZoneAppears)]
    public void A_body_standing_still_hears_zones_that_come_to_it_and_go(ZoneChange change)
    {
        using var p = new PhysicsScene();
        var car = p.Body("Car", Vector2.Zero);
        var log = car.Owner.AddComponent<Recorder>();
        var holder = p.Object("Holder", new Vector2(6, 0));
        // Local zero under Holder puts the zone at world x = 6, clear of the car. The parent lets
        // the cases move it through the holder, its own local position or a new parent.
        var zone = p.StaticBox("Zone", Vector2.Zero, Vector2.One, trigger: true, parent: holder);
        BoxCollider? second = null;
        // Steps without contact come first, so a later report can only stem from the change and
        // not from the car's own first appearance.
        p.Step(3);
        Assert.Empty(log.Events);

        switch (change)
        {
            case ZoneChange.Teleport: holder.Transform.Position = new Vector3(0.3f, 0, 0); break;
            // A width of 12 about x = 6 reaches from 0 to 12 and so covers the right half of the
            // car's box.
            case ZoneChange.Resize: zone.size = new Vector2(12, 1); break;
            case ZoneChange.MoveChildCollider: zone.Owner.Transform.LocalPosition = new Vector3(-6, 0, 0); break;
            // Passing false keeps the local position, so the zone lands on Near at x = 0.2.
            // Keeping the world position would leave it at 6.
            case ZoneChange.Reparent: zone.Owner.SetParent(p.Object("Near", new Vector2(0.2f, 0)), false); break;
            case ZoneChange.KinematicPassesBy:
                // Starts 0.1 short of contact: the first step takes it from -1.1 to -0.9, which
                // overlaps, and the second to -0.7. It is also named Zone, so that the same
                // expected text fits.
                p.Body("Zone", new Vector2(-1.1f, 0), BodyType.Kinematic, trigger: true).velocity = new Vector2(10, 0);
                break;
            case ZoneChange.SecondZoneAppears: second = p.StaticBox("Zone", new Vector2(0, 0.3f), Vector2.One, trigger: true); break;
        }
        p.Step(2);
        Assert.Equal(new[] { "enter:Zone", "stay:Zone" }, log.Kinds());

        // And away again the same way.
        switch (change)
        {
            case ZoneChange.Teleport: holder.Transform.Position = new Vector3(6, 0, 0); break;
            case ZoneChange.Resize: zone.size = Vector2.One; break;
            case ZoneChange.MoveChildCollider: zone.Owner.Transform.LocalPosition = Vector3.Zero; break;
            case ZoneChange.Reparent: zone.Owner.SetParent(holder, false); break;
            case ZoneChange.KinematicPassesBy: break; // it drives on through
            case ZoneChange.SecondZoneAppears: second!.Owner.SetActive(false); break;
        }
        // The kinematic zone must get from -0.7 to beyond 1, and 20 steps take it to 3.3. The
        // other cases end at once, so two steps are enough.
        p.Step(change == ZoneChange.KinematicPassesBy ? 20 : 2);
        Assert.Equal(1, log.Count("exit:Zone"));
        Assert.Equal("exit:Zone", log.Kinds()[^1]);
        // A trigger must not push the car, and an unmoved car shows that the reports did not come
        // from its own motion.
        Assert.Equal(Vector2.Zero, car.position);
    }

    /// <summary>
    /// Disabling ends the pair, so enabling counts as a fresh enter and not as a continued stay. A
    /// single step between changes leaves no room for a stay.
    /// </summary>
    [Fact]
    public void Reenabled_zone_reports_enter_again()
    {
        using var p = new PhysicsScene();
        var zone = p.StaticBox("Zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        var car = p.Body("Car", Vector2.Zero);
        var log = car.Owner.AddComponent<Recorder>();
        p.Step(1);
        zone.enabled = false;
        p.Step(1);
        zone.enabled = true;
        p.Step(1);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone", "enter:Zone" }, log.Kinds());
    }

    [Fact]
    public void Disabled_behaviours_still_hear_reports()
    {
        using var p = new PhysicsScene();
        var zone = p.StaticBox("Zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        var log = zone.Owner.AddComponent<Recorder>();
        // Only the Recorder is switched off; its object and the zone's collider stay active, and
        // that is enough to be told.
        log.enabled = false;
        p.Body("Car", Vector2.Zero);
        p.Step(1);
        Assert.Equal(new[] { "enter:Car" }, log.Kinds());
    }

    [Fact]
    public void Child_collider_of_a_body_is_part_of_it_and_reports_to_child_and_body_object()
    {
        using var p = new PhysicsScene();
        var bus = p.Body("Bus", new Vector2(-4, 0));
        var door = p.Object("Door", new Vector2(0, 1), parent: bus.Owner);
        var sensor = door.AddComponent<CircleCollider>();
        sensor.radius = 0.25f;
        sensor.isTrigger = true;
        var busLog = bus.Owner.AddComponent<Recorder>();
        var doorLog = door.AddComponent<Recorder>();
        var stop = p.StaticBox("Stop", new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        var stopLog = stop.Owner.AddComponent<Recorder>();
        bus.velocity = new Vector2(20, 0);

        p.Step(1);
        Assert.Same(bus, sensor.attachedRigidbody);
        // Speed 20 moves the bus 0.4 per step, and the door follows through its parent.
        Assert.Equal(-4f + 0.4f, door.Transform.Position.X, 3);
        p.Step(14); // door passes the stop (x -4 → 2); the bus box passes below it

        Assert.Equal(new[] { "enter:Stop", "exit:Stop" }, doorLog.Kinds().Where(k => !k.StartsWith("stay")));
        Assert.Equal(doorLog.Events, busLog.Events);
        // The stop is told of the collider's own object, Door, and not of the body that carries
        // it.
        Assert.Equal(1, stopLog.Count("enter:Door"));
        Assert.Equal(0, stopLog.Count("enter:Bus"));
    }

    [Fact]
    public void Colliders_on_the_same_body_do_not_trigger_each_other()
    {
        using var p = new PhysicsScene();
        var bus = p.Body("Bus", Vector2.Zero);
        // This box lies over the bus's own box, so silence comes from the shared body and not from
        // a miss.
        var inner = p.Object("Inner", Vector2.Zero, parent: bus.Owner).AddComponent<BoxCollider>();
        inner.isTrigger = true;
        var log = bus.Owner.AddComponent<Recorder>();
        p.Step(3);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Layer_matrix_does_not_filter_triggers()
    {
        using var p = new PhysicsScene();
        // Switches off contacts between the two layers; the enter must arrive all the same.
        Physics2D.SetLayerCollision(Layers.Car, Layers.Waypoints, false);
        var point = p.StaticBox("Waypoint", Vector2.Zero, Vector2.One, trigger: true);
        point.Owner.Layer = Layers.Waypoints;
        var car = p.Body("Car", Vector2.Zero);
        car.Owner.Layer = Layers.Car;
        var log = car.Owner.AddComponent<Recorder>();
        p.Step(1);
        Assert.Equal(new[] { "enter:Waypoint" }, log.Kinds());
    }
}
