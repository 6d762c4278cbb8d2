/*
 * Covers what contacts do and which reports they raise: solid hits, triggers, compound bodies,
 * layer filtering, fast bodies and kinematic pushing. The tests set bodies moving in a
 * PhysicsScene and attach Recorder components, which log each callback with its frame, then
 * compare the logs and final positions. Distances and speeds are chosen so that the step at which
 * shapes meet is known in advance. Layer and continuous-collision settings are static, and
 * disposing the PhysicsScene puts them back.
 */
using System.Numerics;

namespace BusCity.Runtime.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void Pushing_into_a_wall_reports_one_begin_per_side_with_the_other_collider()
    {
        using var p = new PhysicsScene();
        var wall = p.StaticBox("Wall", new Vector2(3, 0), new Vector2(1, 10));
        var wallLog = wall.Owner.AddComponent<Recorder>();
        var bus = p.Body("Bus", Vector2.Zero);
        var busLog = bus.Owner.AddComponent<Recorder>();
        bus.velocity = new Vector2(5, 0);

        p.Step(30); // reaches the wall after 20 steps
        for (int i = 0; i < 30; i++)
        {
            bus.AddForce(new Vector2(20, 0)); // kept pressed against it
            p.Step();
        }

        Assert.Equal(new[] { "hit:Wall" }, busLog.Kinds());
        Assert.Equal(new[] { "hit:Bus" }, wallLog.Kinds());
        // Half the bus is 0.5, so it rests with its centre near 2.0; the range leaves room for
        // solver slack.
        Assert.InRange(bus.position.X, 1.9f, 2.05f); // resting against the wall face at x = 2.5
        var hit = busLog.Collisions[0];
        Assert.Same(wall, hit.collider);
        // The wall has a collider but no body, so there is nothing to report here.
        Assert.Null(hit.rigidbody);
        Assert.Equal(-1f, hit.normal.X, 2);                 // from the wall towards the bus
        // The float third argument is a tolerance, whereas the whole number on the line above
        // counts decimals. The sign is the other side's velocity minus one's own: 0 - 5.
        Assert.Equal(-5f, hit.relativeVelocity.X, 0.5f);    // the wall comes at the bus
        Assert.Equal(2.5f, hit.point.X, 0.05f);
        var back = wallLog.Collisions[0];
        Assert.Same(bus, back.rigidbody);
        // The wall sees the same contact mirrored, with the normal pointing from the bus to the
        // wall.
        Assert.Equal(1f, back.normal.X, 2);
    }

    [Fact]
    public void A_step_reports_trigger_enters_then_stays_then_exits_then_collision_begins()
    {
        using var p = new PhysicsScene();
        var shared = new List<string>();
        Recorder Car(string name, float x)
        {
            var rec = p.Body(name, new Vector2(x, 0)).Owner.AddComponent<Recorder>();
            // All the cars write into one list, which keeps the order in which reports arrive
            // across objects.
            rec.Shared = shared;
            return rec;
        }
        // Listed so that creation order differs from report order.
        var hitter = Car("H", 0f);
        hitter.Owner.GetComponent<RigidBody>()!.velocity = new Vector2(10, 0);
        p.StaticBox("Wall", new Vector2(1.15f, 0), Vector2.One); // 0.15 gap: touches in the second step
        Car("X", 10f);
        var leaving = p.StaticBox("ZX", new Vector2(10f, 0), new Vector2(2, 2), trigger: true);
        Car("S", 20f);
        p.StaticBox("ZS", new Vector2(20f, 0), new Vector2(2, 2), trigger: true);
        Car("E", 30f);
        var arriving = p.StaticBox("ZE", new Vector2(30f, 0), new Vector2(2, 2), trigger: true);
        // Off during the first step, so that E's enter falls in the second, together with the
        // other three kinds.
        arriving.enabled = false;
        p.Step();
        // The next step raises the frame count before its reports are written, so they carry this
        // number.
        int second = Time.frameCount + 1;
        arriving.enabled = true;
        // Switching off an overlapped trigger has to end the overlap with an exit report, though
        // nothing moved.
        leaving.enabled = false;
        p.Step();

        Assert.Equal(new[] { "enter:ZE", "stay:ZS", "exit:ZX", "hit:Wall" },
            shared.Where(e => e.EndsWith($"@{second}")).Select(e => e[..e.IndexOf('@')]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fast_body_is_stopped_by_a_thin_wall_only_with_continuous_collision(bool continuous)
    {
        using var p = new PhysicsScene();
        // A static setting, so it outlives the world; PhysicsScene.Dispose turns it back on for
        // later tests.
        Physics2D.continuousCollision = continuous;
        p.StaticBox("Fence", new Vector2(5.05f, 0), new Vector2(0.1f, 10));
        var bus = p.Body("Bus", Vector2.Zero);
        bus.velocity = new Vector2(70, 0); // 1.4 per step: more than bus and fence together
        p.Step(10);
        // The fence's near face is at 5, which stops the bus at about 4.5. Without continuous
        // collision it jumps from 4.2 to 5.6, on either side of the fence, and no step sees them
        // overlap deeply.
        if (continuous) Assert.InRange(bus.position.X, 4f, 4.6f);
        else Assert.True(bus.position.X > 6f, $"bus at {bus.position.X}");
    }

    [Fact]
    public void Separating_and_touching_again_reports_a_new_begin()
    {
        using var p = new PhysicsScene();
        p.StaticBox("Wall", new Vector2(3, 0), new Vector2(1, 10));
        var bus = p.Body("Bus", Vector2.Zero);
        var log = bus.Owner.AddComponent<Recorder>();
        bus.velocity = new Vector2(5, 0);
        p.Step(25);
        // Backs off for 20 steps, about 2 units, so the contact really ends before the third run.
        bus.velocity = new Vector2(-5, 0);
        p.Step(20);
        bus.velocity = new Vector2(5, 0);
        p.Step(30);
        Assert.Equal(new[] { "hit:Wall", "hit:Wall" }, log.Kinds());
    }

    [Fact]
    public void Compound_body_reports_per_collider_pair_to_the_part_and_the_body_object()
    {
        using var p = new PhysicsScene();
        p.StaticBox("Wall", new Vector2(3, 0), new Vector2(1, 10));
        var bus = p.Body("Bus", Vector2.Zero);
        // Sits above the bus's own box at the same x, so both front faces meet the wall, which
        // spans y -5 to 5.
        var bumper = p.Object("Bumper", new Vector2(0, 2), parent: bus.Owner).AddComponent<BoxCollider>();
        var busLog = bus.Owner.AddComponent<Recorder>();
        var bumperLog = bumper.Owner.AddComponent<Recorder>();
        bus.freezeRotation = true;
        bus.velocity = new Vector2(5, 0);
        p.Step(40);
        Assert.Equal(new[] { "hit:Wall", "hit:Wall" }, busLog.Kinds()); // its own box and the bumper's
        Assert.Equal(new[] { "hit:Wall" }, bumperLog.Kinds());
        // The body's log holds hits for both parts, and thisCollider tells them apart.
        Assert.Contains(busLog.Collisions, c => c.thisCollider == bumper);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Layer_matrix_lets_solid_bodies_pass_through(bool changeLayerWhileLive)
    {
        using var p = new PhysicsScene();
        Physics2D.SetLayerCollision(Layers.Car, Layers.Pedestrians, false);
        // Asked with the layers swapped: a pair is stored without regard to order.
        Assert.False(Physics2D.GetLayerCollision(Layers.Pedestrians, Layers.Car));
        var walker = p.StaticBox("Walker", new Vector2(3, 0), Vector2.One);
        walker.Owner.Layer = Layers.Pedestrians;
        var car = p.Body("Car", Vector2.Zero);
        car.Owner.Layer = changeLayerWhileLive ? Layers.Default : Layers.Car;
        var log = car.Owner.AddComponent<Recorder>();
        car.velocity = new Vector2(10, 0);
        if (changeLayerWhileLive)
        {
            // One step of 0.2 puts the car in the world on a layer that does collide, still far
            // from touching at x = 2. The later change has to update the live shape.
            p.Step();
            car.Owner.Layer = Layers.Car;
        }
        p.Step(30);
        Assert.Empty(log.Events);
        // Unhindered, 30 steps carry it about 6 units, well past the walker.
        Assert.True(car.position.X > 5f);
    }

    [Fact]
    public void Turning_a_layer_pair_back_on_makes_bodies_collide_again()
    {
        using var p = new PhysicsScene();
        Physics2D.SetLayerCollision(Layers.Car, Layers.Car, false);
        Physics2D.SetLayerCollision(Layers.Car, Layers.Car, true);
        p.StaticBox("Other", new Vector2(3, 0), Vector2.One).Owner.Layer = Layers.Car;
        var car = p.Body("Car", Vector2.Zero);
        car.Owner.Layer = Layers.Car;
        car.velocity = new Vector2(10, 0);
        p.Step(30);
        // The other box's face at 2.5 stops the car near 2.0; if the pair were still off it would
        // reach 6.
        Assert.True(car.position.X < 2.1f);
    }

    [Fact]
    public void Kinematic_move_pushes_a_dynamic_body()
    {
        using var p = new PhysicsScene();
        var pusher = p.Body("Pusher", Vector2.Zero, BodyType.Kinematic);
        var box = p.Body("Box", new Vector2(2, 0));
        var log = box.Owner.AddComponent<Recorder>();
        for (int i = 1; i <= 50; i++)
        {
            // Targets advance 0.1 per step, so the pusher meets the box after 10 of them and
            // shoves it for the remaining 40.
            pusher.MovePosition(new Vector2(i * 0.1f, 0));
            p.Step();
        }
        Assert.Equal(5f, pusher.position.X, 3);
        Assert.Equal(Vector2.Zero, pusher.velocity);         // the move is not left behind as a velocity
        Assert.Equal(5f, pusher.Owner.Transform.Position.X, 3);
        // Both are 1 wide, so a box kept ahead of the pusher ends near 5 + 1 = 6.
        Assert.True(box.position.X > 5.9f, $"box at {box.position.X}");
        Assert.Equal(new[] { "hit:Pusher" }, log.Kinds());
    }
}
