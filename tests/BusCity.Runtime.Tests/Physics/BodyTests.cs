/*
 * Exercises rigid bodies, hinges and colliders through real physics steps of 0.02 seconds. Each
 * test builds its objects with PhysicsScene, sets velocities, forces or transforms, steps the
 * engine, then compares the result with values worked out by hand. Many of them change something
 * on a live body, such as its transform, parent, collider or components, and check that bodies and
 * point queries follow. PhysicsScene is disposed at the end of each test, which also resets the
 * static physics settings.
 */
using System.Numerics;

namespace BusCity.Runtime.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Forward is local +Y and positive angles turn counter-clockwise, so the expected direction is
    /// (-sin, cos) of the rotation: 90 gives (-1, 0) and 225 gives (0.7071, -0.7071).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    [InlineData(225f, 0.7071f, -0.7071f)]
    public void Relative_force_pushes_along_the_body_frame(float rotation, float x, float y)
    {
        using var p = new PhysicsScene();
        var bus = p.Body("Bus", Vector2.Zero);
        // Keeps the angle fixed, so the final check on the rotation compares with exactly what was
        // set.
        bus.freezeRotation = true;
        bus.Owner.Transform.Rotation = rotation; // turned by game code: the force follows at once
        bus.mass = 2f;
        bus.AddRelativeForce(new Vector2(0, 100)); // forward
        p.Step();
        // dv = F/m * dt = 100 / 2 * 0.02 = 1
        Assert.Equal(x, bus.velocity.X, 3);
        Assert.Equal(y, bus.velocity.Y, 3);
        Assert.Equal(rotation, bus.rotation, 2);
    }

    [Fact]
    public void Body_turns_about_the_centre_of_mass_it_is_given()
    {
        using var p = new PhysicsScene();
        var bus = p.Body("Bus", new Vector2(10, 0), box: new Vector2(1, 4));
        var pivot = p.Object("Pivot", new Vector2(0, -1.5f), parent: bus.Owner);
        // The pivot is a child of the bus, so its local position is already in the body's frame,
        // which is what centerOfMass takes. The body sits at (10, 0), hence (10, -1.5) in the
        // world.
        bus.centerOfMass = pivot.Transform.LocalPosition.XY();
        Assert.Equal(new Vector2(10, -1.5f), bus.worldCenterOfMass);

        // Drag would slow the spin, and 50 steps would then fall short of 90 degrees.
        bus.angularDrag = 0f;
        bus.angularVelocity = 90f;
        p.Step(50); // one second: a quarter turn about the pivot

        Assert.Equal(90f, bus.rotation, 1);
        Assert.Equal(10f, bus.worldCenterOfMass.X, 3);
        Assert.Equal(-1.5f, bus.worldCenterOfMass.Y, 3);
        Assert.Equal(8.5f, bus.Owner.Transform.Position.X, 2); // the origin, 1.5 ahead, swung round to the left
        Assert.Equal(-1.5f, bus.Owner.Transform.Position.Y, 2);
        // The pivot object sits on the centre of mass, so turning must leave it in place even
        // though the body's origin moves.
        Assert.Equal(10f, pivot.Transform.Position.X, 2);
    }

    [Fact]
    public void Default_centre_of_mass_is_the_shape_centroid_and_mass_is_the_settings_value()
    {
        using var p = new PhysicsScene();
        var bus = p.Body("Bus", Vector2.Zero);
        // The offset changes after the body exists, and the centre of mass is read below with no
        // step between, so it has to follow the shape straight away.
        bus.Owner.GetComponent<BoxCollider>()!.offset = new Vector2(0, 1);
        bus.mass = 1500f;
        Assert.Equal(new Vector2(0, 1), bus.centerOfMass);
        bus.AddForce(new Vector2(1500f * 50f, 0)); // a = 50, dv = 1 per step
        p.Step();
        Assert.Equal(1f, bus.velocity.X, 3);
        Assert.Equal(0f, bus.angularVelocity, 3); // force at the centre of mass: no turn
    }

    [Fact]
    public void Hinge_connected_after_cloning_keeps_the_two_bodies_joined()
    {
        using var p = new PhysicsScene();
        var front = p.Body("Front", new Vector2(0, 0), box: new Vector2(1, 3));
        // Built outside any scene, so it serves only as a pattern: the clone gets live physics,
        // the template does not.
        var template = new SceneObject("Rear");
        template.AddComponent<RigidBody>();
        template.AddComponent<BoxCollider>().size = new Vector2(1, 3);
        var hinge = template.AddComponent<HingeJoint>();
        // 1.6 is just past the half height of 1.5, so the pin lies in the 0.2 gap between the two
        // boxes.
        hinge.anchor = new Vector2(0, 1.6f);
        hinge.useLimits = true;
        hinge.lowerAngle = -30f;
        hinge.upperAngle = 30f;

        var rear = p.Scene.Instantiate(template, new Vector3(0, -3.2f, 0), 0f);
        var rearHinge = rear.GetComponent<HingeJoint>()!;
        p.Step(3);
        Assert.Equal(-3.2f, rear.Transform.Position.Y, 4); // not joined yet: nothing moves
        // No connectedAnchor was given, so it is derived from the pose at this moment: the rear
        // pin is at y = -3.2 + 1.6 = -1.6, which is (0, -1.6) in the front body's frame.
        // Connecting while the bodies are out of place would record a different pin.
        rearHinge.connectedBody = front;
        // The clone has its own joint; connecting it must not write through to the template.
        Assert.Null(hinge.connectedBody);

        for (int i = 0; i < 100; i++)
        {
            // Pushes forward and sideways and adds a turn, so that the joint is loaded along both
            // axes and bends towards its limits.
            front.AddForce(new Vector2(30, 60));
            front.AddTorque(4f);
            p.Step();
            var a = rear.Transform.TransformPoint(new Vector3(rearHinge.anchor, 0)).XY();
            var b = front.Owner.Transform.TransformPoint(new Vector3(rearHinge.connectedAnchor, 0)).XY();
            Assert.True(Vector2.Distance(a, b) < 0.05f, $"step {i}: pins {Vector2.Distance(a, b)} apart");
            // One degree of slack past the 30 degree limits, since the solver may overshoot
            // slightly under load.
            Assert.InRange(rearHinge.jointAngle, -31f, 31f);
        }
        // The rear started at y = -3.2 and has no force of its own, so passing zero means the
        // hinge dragged it more than 3.2 units.
        Assert.True(rear.Transform.Position.Y > 0f, "the rear section was pulled along");
        // The anchor worked out on connecting must stay put, not be derived again as the bodies
        // move.
        Assert.True(Vector2.Distance(new Vector2(0, -1.6f), rearHinge.connectedAnchor) < 1e-5f);
    }

    [Fact]
    public void Hinge_with_a_given_connected_anchor_pulls_the_pins_together()
    {
        using var p = new PhysicsScene();
        var front = p.Body("Front", Vector2.Zero, box: new Vector2(1, 3));
        var rear = p.Body("Rear", new Vector2(0, -4f), box: new Vector2(1, 3)); // a 0.8 gap between the pins
        var hinge = rear.Owner.AddComponent<HingeJoint>();
        hinge.anchor = new Vector2(0, 1.6f);
        // Setting the anchor by hand switches automatic configuration off. It has to happen before
        // connecting, or the anchor would be taken from the current pose and the 0.8 gap would be
        // kept as if it were correct.
        hinge.connectedAnchor = new Vector2(0, -1.6f);
        Assert.False(hinge.autoConfigureConnectedAnchor);
        hinge.connectedBody = front;
        // 1.2 seconds for the solver to close the gap; the pins are not expected to meet in a
        // single step.
        p.Step(60);
        var a = rear.Owner.Transform.TransformPoint(new Vector3(hinge.anchor, 0)).XY();
        var b = front.Owner.Transform.TransformPoint(new Vector3(hinge.connectedAnchor, 0)).XY();
        Assert.True(Vector2.Distance(a, b) < 0.02f, $"pins {Vector2.Distance(a, b)} apart");
        Assert.Equal(new Vector2(0, -1.6f), hinge.connectedAnchor);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        using var p = new PhysicsScene();
        var car = p.Body("Car", Vector2.Zero);
        car.velocity = new Vector2(1, 0);
        p.Step(5);
        // Read after five steps of motion, so that only the two writes below and whatever the next
        // step adds can change it.
        int version = car.Owner.MoveVersion;
        Assert.Equal(0.1f, car.position.X, 4);

        car.Owner.Transform.Position = new Vector3(20, 5, 0);
        car.Owner.Transform.Rotation = 45f;
        p.Step();

        // The step runs from the new place: 20 plus 1 * 0.02 gives 20.02. The old position of 0.1
        // plays no part.
        Assert.Equal(new Vector2(20.02f, 5f), car.position);
        Assert.Equal(45f, car.rotation, 3);
        Assert.Equal(new Vector2(1, 0), car.velocity);
        Assert.Equal(version + 2, car.Owner.MoveVersion); // the write-backs did not count as moves
    }

    [Fact]
    public void Moved_static_collider_is_found_in_its_new_place()
    {
        using var p = new PhysicsScene();
        var block = p.StaticBox("Block", new Vector2(3, 0), Vector2.One);
        var parent = p.Object("Street", Vector2.Zero);
        // A child of the street at local (0, 3). Only its parent is moved below, to x = 10, so the
        // collider must be found at (10, 3) without its own local position having changed.
        var sign = p.StaticBox("Sign", new Vector2(0, 3), Vector2.One, parent: parent);
        block.Owner.Transform.Position = new Vector3(0, -3, 0);
        parent.Transform.Position = new Vector3(10, 0, 0);
        p.Step();
        // The block's old place must be empty, not just the new one filled.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 0)));
        Assert.Same(block, Physics2D.OverlapPoint(new Vector2(0, -3)));
        Assert.Same(sign, Physics2D.OverlapPoint(new Vector2(10, 3)));
    }

    [Fact]
    public void Resizing_or_rescaling_reshapes_the_collider()
    {
        using var p = new PhysicsScene();
        var box = p.StaticBox("Box", Vector2.Zero, Vector2.One);
        // Half the new width is 2, so x = 1.9 is inside only after the resize. The query follows
        // with no step between.
        box.size = new Vector2(4, 1);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(1.9f, 0)));
        // A height of 1 scaled by 3 reaches y = 1.5, so the point at 1.4 is inside only at the new
        // scale. This change goes through the transform and is checked after a step.
        box.Owner.Transform.LocalScale = new Vector3(1, 3, 1);
        p.Step();
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0, 1.4f)));
    }

    [Fact]
    public void Kinematic_MoveRotation_takes_the_short_way_and_lands_on_the_angle()
    {
        using var p = new PhysicsScene();
        var gate = p.Body("Gate", Vector2.Zero, BodyType.Kinematic);
        gate.Owner.Transform.Rotation = 350f;
        p.Step();
        // From 350 to 10 is 20 degrees forwards or 340 back. The angle must read 10 afterwards,
        // not 370.
        gate.MoveRotation(10f);
        p.Step();
        Assert.Equal(10f, gate.rotation, 2);
        Assert.Equal(0f, gate.angularVelocity);
        // One more step without a request shows that the turn has ended and does not carry on.
        p.Step();
        Assert.Equal(10f, gate.Owner.Transform.Rotation, 2);
    }

    [Fact]
    public void Clone_of_a_body_with_colliders_gets_its_own_body()
    {
        using var p = new PhysicsScene();
        var template = new SceneObject("Car");
        var rb = template.AddComponent<RigidBody>();
        template.AddComponent<BoxCollider>();
        var wheel = new SceneObject("Wheel");
        wheel.SetParent(template);
        wheel.Transform.LocalPosition = new Vector3(0, 1, 0);
        wheel.AddComponent<CircleCollider>().radius = 0.3f;
        // Set on the template after its parts are attached, and expected on the clones as 3.
        rb.mass = 3f;

        var a = p.Scene.Instantiate(template, new Vector3(0, 0, 0), 0f);
        var b = p.Scene.Instantiate(template, new Vector3(5, 0, 0), 0f);
        var ra = a.GetComponent<RigidBody>()!;
        var rbB = b.GetComponent<RigidBody>()!;
        ra.velocity = new Vector2(0, 2);
        p.Step(5);

        Assert.NotSame(ra, rbB);
        // The wheel has no body of its own, so it belongs to the one on its clone's root, not to
        // the template's or the other clone's.
        Assert.Same(ra, a.FindChild("Wheel")!.GetComponent<CircleCollider>()!.attachedRigidbody);
        Assert.Same(rbB, b.FindChild("Wheel")!.GetComponent<CircleCollider>()!.attachedRigidbody);
        Assert.Equal(0.2f, a.Transform.Position.Y, 4);
        // Only the first car was given a velocity; movement here would mean the clones share a
        // body.
        Assert.Equal(0f, b.Transform.Position.Y, 4);
        Assert.Equal(3f, rbB.mass);
        // The wheel spans y 0.7 to 1.3 at x = 5, above the car's box, so only the cloned child can
        // be found here.
        Assert.Same(b.FindChild("Wheel")!.GetComponent<CircleCollider>(), Physics2D.OverlapPoint(new Vector2(5, 1.1f)));
        Assert.Null(rb.Body); // the template never joined a world
        // One body per clone: neither the template nor the wheels add to the count.
        Assert.Equal(2, p.World.BodyCount);

        var c = p.Scene.Instantiate(a, new Vector3(-5, 0, 0), 0f); // a copy of a live, moving car
        Assert.Equal(new Vector2(0, 2), c.GetComponent<RigidBody>()!.velocity);
        Assert.Equal(3, p.World.BodyCount);
    }

    [Fact]
    public void Static_collider_hung_under_a_body_becomes_part_of_it()
    {
        using var p = new PhysicsScene();
        var bus = p.Body("Bus", Vector2.Zero);
        var sign = p.StaticBox("Sign", new Vector2(0, 2), Vector2.One);
        // The sign had been static. Under the bus it has to join that body and travel with it: 5 *
        // 0.02 * 10 steps moves it from x = 0 to 1.
        sign.Owner.SetParent(bus.Owner);
        bus.velocity = new Vector2(5, 0);
        p.Step(10);
        Assert.Same(bus, sign.attachedRigidbody);
        Assert.Same(sign, Physics2D.OverlapPoint(new Vector2(1f, 2f)));
        sign.Owner.SetParent(null);
        p.Step(10);
        Assert.Null(sign.attachedRigidbody);
        // The bus has gone on to x = 2 by now. A sign still attached would span 1.5 to 2.5 and
        // miss this point, while one left at x = 1 spans 0.5 to 1.5 and holds it.
        Assert.Same(sign, Physics2D.OverlapPoint(new Vector2(1.1f, 2f))); // left behind where it was let go
    }

    [Fact]
    public void Moving_a_touching_part_of_a_body_keeps_the_contact()
    {
        using var p = new PhysicsScene();
        p.StaticBox("Wall", new Vector2(3, 0), new Vector2(1, 10));
        var bus = p.Body("Bus", Vector2.Zero);
        bus.freezeRotation = true;
        var bumper = p.Object("Bumper", new Vector2(1, 0), parent: bus.Owner).AddComponent<BoxCollider>();
        var log = bumper.Owner.AddComponent<Recorder>();
        for (int i = 0; i < 40; i++)
        {
            bus.AddForce(new Vector2(10, 0));
            // Moves the part within its body while it presses on the wall. If reshaping dropped
            // the contact and made a new one, the log would show a second hit.
            if (i > 20) bumper.Owner.Transform.LocalPosition = new Vector3(1, 0.01f * i, 0); // slides along the wall
            p.Step();
        }
        Assert.Equal(new[] { "hit:Wall" }, log.Kinds());
        Assert.Equal(0.39f, bumper.Owner.Transform.LocalPosition.Y, 3);
        // With the part at y = 0.39 this point is at about 0.84, outside a shape left behind at y
        // = 0, whose top would be 0.5. It shows that the collider moved along with the transform.
        Assert.Same(bumper, Physics2D.OverlapPoint(bumper.Owner.Transform.Position.XY() + new Vector2(0, 0.45f)));
    }

    [Fact]
    public void Removing_the_body_leaves_its_colliders_static_where_they_are()
    {
        using var p = new PhysicsScene();
        var car = p.Body("Car", Vector2.Zero);
        car.velocity = new Vector2(5, 0);
        p.Step(10);
        var box = car.Owner.GetComponent<BoxCollider>()!;
        Behaviour.Remove(car);
        p.Step(10); // the body goes at the end of the first of these frames
        Assert.Null(box.attachedRigidbody);
        // 10 steps at 0.1 each give 1.0, and the one frame in which the body still exists adds
        // 0.1.
        Assert.Equal(1.1f, car.Owner.Transform.Position.X, 3);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(1.1f, 0)));
    }

    [Fact]
    public void Not_simulated_body_stays_put_and_triggers_nothing()
    {
        using var p = new PhysicsScene();
        // The car starts well inside this 4 by 4 zone, so an overlap exists from the outset and
        // only the simulated flag keeps it from being reported.
        var zone = p.StaticBox("Zone", Vector2.Zero, new Vector2(4, 4), trigger: true).Owner.AddComponent<Recorder>();
        var car = p.Body("Car", Vector2.Zero);
        car.simulated = false;
        car.velocity = new Vector2(5, 0);
        p.Step(3);
        Assert.Empty(zone.Events);
        Assert.Equal(0f, car.Owner.Transform.Position.X);
        // The flag alone brings the body back; the overlap already present is then reported as a
        // fresh enter.
        car.simulated = true;
        p.Step(1);
        Assert.Equal(new[] { "enter:Car" }, zone.Kinds());
    }
}
