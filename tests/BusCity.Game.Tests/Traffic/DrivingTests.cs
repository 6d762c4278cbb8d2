using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>How the navigation state becomes gas and steering: lights, locks, rays, indicators, the stuck watch.</summary>
public sealed class DrivingTests
{
    [Fact]
    public void A_car_that_has_not_entered_a_road_piece_stands_still()
    {
        using var w = TestWorld.Create().Build();
        var car = w.Car(Vector2.Zero);
        w.Frames(30);
        Assert.Equal(0, car.gas);
        Assert.Equal(0, car.turn);
        Assert.Equal(Vector2.Zero, car.At());
    }

    [Theory]
    [InlineData(20f, 3f, 3f)]
    [InlineData(-20f, 3f, 3f)]
    [InlineData(10f, 3f, 1.5f)]
    [InlineData(-5f, 4f, 1f)]
    [InlineData(45f, 2f, 2f)]
    public void The_steering_force_grows_with_the_heading_error_up_to_the_reserve(float error, float reserve, float force)
    {
        using var w = TestWorld.Create().Build();
        var car = w.Car(Vector2.Zero, enable: false);
        car.steeringForceReserve = reserve;
        car.angleToTarget = error;
        car.GetKeys();
        Assert.Equal(force, car.steeringForce, 5);
        Assert.Equal(MathF.Abs(error), car.abs);
    }

    [Theory]
    [InlineData(0f, -5f, 10f, 1)]     // ahead and to the left of a car heading up: counter-clockwise
    [InlineData(0f, 5f, 10f, -1)]
    [InlineData(180f, -5f, -10f, -1)] // heading down, that side is its right
    [InlineData(0f, 0f, 10f, 0)]
    public void Steering_turns_towards_the_point(float heading, float dx, float dy, int turn)
    {
        using var w = TestWorld.Create().Build();
        var car = w.Car(Vector2.Zero, heading, enable: false);
        car.desireDirection = new Vector2(dx, dy);
        car.Steering();
        Assert.Equal(turn, car.turn);
        Assert.Equal(-turn, Math.Sign(car.angleToTarget));
    }

    // A car on the approach lane of a pre-intersection piece, its approach waypoint straight ahead.
    private static (CarAIKeys car, IntersectionVariables iv) Approaching(TestWorld w, float distanceSquared, int direction = 0,
        string approach = "Up", int permission = 4)
    {
        var car = w.Car(Vector2.Zero, enable: false);
        var iv = w.Scene.CreateObject("Junction").AddComponent<IntersectionVariables>();
        car.roadType = "preIntersection";
        car.toIntersection = true;
        car.wayPoint[0] = w.Point(AtSquaredDistance(distanceSquared));
        car.intersectionVariables = iv;
        car.intersectionPos = approach;
        car.phaseWithPermission = permission;
        car.randomDirection = direction;
        return (car, iv);
    }

    // A point ahead whose squared distance from the origin is exactly that value in float arithmetic.
    private static Vector2 AtSquaredDistance(float squared)
    {
        for (int x = 0; x * x < squared; x++)
        {
            float y = MathF.Sqrt(squared - x * x);
            for (int i = 0; i < 20; i++) y = MathF.BitDecrement(y);
            for (int i = 0; i < 40; i++, y = MathF.BitIncrement(y))
                if (new Vector2(x, y).LengthSquared() == squared) return new Vector2(x, y);
        }
        throw new InvalidOperationException($"no point at exactly {squared}");
    }

    [Theory]
    [InlineData(28f, 1)]          // the light is not obeyed yet
    [InlineData(27.999998f, 0)]
    [InlineData(1f, 0)]
    public void The_light_is_obeyed_only_inside_the_approach_window(float distanceSquared, int gas)
    {
        using var w = TestWorld.Create().Build();
        SignalPhase.phase = 1; // red for "Up"
        var (car, _) = Approaching(w, distanceSquared);
        car.GetKeys();
        Assert.Equal(gas, car.gas);
        Assert.Equal(distanceSquared, car.desireDirection.LengthSquared());
    }

    [Theory]
    [InlineData(4, "11110011")]   // main direction: phases 4 and 5
    [InlineData(1, "10011111")]
    public void A_car_may_pass_the_stop_point_only_in_its_green_phases(int permission, string waitsByPhase)
    {
        using var w = TestWorld.Create().Build();
        for (int phase = 0; phase < 8; phase++)
        {
            SignalPhase.phase = phase;
            foreach (bool withSignal in new[] { true, false })
            {
                var (car, iv) = Approaching(w, 10f, permission: permission);
                iv.withSignal = withSignal;
                car.GetKeys();
                int expected = withSignal && waitsByPhase[phase] == '1' ? 0 : 1;
                Assert.True(expected == car.gas, $"phase {phase}, withSignal {withSignal}: gas {car.gas}");
            }
        }
    }

    [Theory]
    // Going straight or right: only a left-turner from another approach holds the car.
    [InlineData(0, false, "", true, "Left", 0)]
    [InlineData(1, false, "", true, "Down", 0)]
    [InlineData(0, false, "", true, "Up", 1)]
    [InlineData(0, false, "", false, "Down", 1)]
    [InlineData(0, true, "Left", false, "", 1)]
    // Turning left: a crossing vehicle from another approach (or one naming none: a streetcar) holds it too.
    [InlineData(-1, true, "Down", false, "", 0)]
    [InlineData(-1, true, "", false, "", 0)]
    [InlineData(-1, true, "Up", false, "", 1)]
    [InlineData(-1, false, "Down", false, "", 1)]
    [InlineData(-1, false, "", true, "Right", 0)]
    [InlineData(-1, false, "", true, "Up", 1)]
    [InlineData(-2, false, "", false, "", 0)]
    public void At_the_stop_point_the_crossing_locks_hold_the_car(int direction, bool busy, string busyPos,
        bool busyLeft, string leftPos, int gas)
    {
        using var w = TestWorld.Create().Build();
        SignalPhase.phase = 4;
        var (car, iv) = Approaching(w, 10f, direction);
        iv.busy = busy;
        iv.intersectionPos = busyPos;
        iv.busyLeft = busyLeft;
        iv.intersectionLeftPos = leftPos;
        car.GetKeys();
        Assert.Equal(gas, car.gas);

        // Something in front of the bumper stops it whatever the locks say.
        car.obstacles = true;
        car.GetKeys();
        Assert.Equal(0, car.gas);
    }

    [Theory]
    [InlineData("Up", "", 1, false)]       // its own approach holds the lock, nothing crossing: go on
    [InlineData("Up", "Down", 0, false)]   // a straight-goer from the other side is crossing
    [InlineData("Up", "Up", 1, false)]
    [InlineData("Left", "", 0, false)]     // another left-turner has the lock
    [InlineData("", "", 0, true)]          // the lock is free: taken now, driven through from the next frame
    public void Inside_the_intersection_a_left_turner_waits_for_crossing_traffic(string leftPos, string pos, int gas, bool claims)
    {
        using var w = TestWorld.Create().Build();
        var car = w.Car(Vector2.Zero, enable: false);
        var iv = w.Scene.CreateObject("Junction").AddComponent<IntersectionVariables>();
        car.roadType = "intersection";
        car.intersectionPos = "Up";
        car.randomDirection = -1;
        car.intersectionVariables = iv;
        car.currentPoint = car.wayPoint[0] = w.Point(new Vector2(-3, 3));
        iv.intersectionLeftPos = leftPos;
        iv.intersectionPos = pos;

        car.GetKeys();
        Assert.Equal(gas, car.gas);
        Assert.Equal(1, car.turn);
        Assert.Equal(claims, iv.busyLeft);
        Assert.Equal(leftPos == "" ? "Up" : leftPos, iv.intersectionLeftPos);
        if (claims)
        {
            car.GetKeys();
            Assert.Equal(1, car.gas);
        }
    }

    [Fact]
    public void Lane_points_are_taken_in_order_and_past_the_last_one_the_car_holds_straight_on()
    {
        using var w = TestWorld.Create().Build();
        var car = w.Car(Vector2.Zero, enable: false);
        var a = w.Point(new Vector2(-0.3f, 0.9f));
        var b = w.Point(new Vector2(0.5f, 0.5f));
        car.roadType = "straight";
        car.wayPoint[0] = car.currentPoint = a;
        car.wayPoint[1] = b;

        car.GetKeys(); // the first advance takes slot 0 again
        Assert.Same(a, car.currentPoint);
        Assert.Equal(1, car.counter);
        car.GetKeys();
        Assert.Same(b, car.currentPoint);
        Assert.Equal(2, car.counter);
        Assert.Equal(1, car.turn); // still steered at a, up ahead and to the left
        car.GetKeys(); // b reached with slot 2 empty: b stays the point, and is not steered back at
        Assert.Same(b, car.currentPoint);
        b.Transform.Position = new Vector3(0, -5, 0);
        car.GetKeys();
        Assert.Equal(0, car.turn);
        Assert.Equal(1, car.gas);
        // Beside its lane (the line through that point) the car steers back onto it, up ahead.
        b.Transform.Position = new Vector3(-1.5f, -5, 0);
        car.GetKeys();
        Assert.Equal(1, car.turn);
        Assert.InRange(MathF.Abs(car.angleToTarget), 1f, 45f);

        // A one-point lane behind the car is done with as well.
        car.roadType = "straightWide";
        car.wayPoint[0] = w.Point(new Vector2(3, -0.1f));
        car.GetKeys();
        Assert.Equal(0, car.turn);
        car.wayPoint[0].Transform.Position = new Vector3(3, 0.1f, 0);
        car.GetKeys();
        Assert.Equal(-1, car.turn);

        // Inside an intersection a point counts as reached only within 0.3 squared.
        car.roadType = "intersection";
        car.randomDirection = 0;
        var c = w.Point(new Vector2(0, 0.6f));
        var d = w.Point(new Vector2(0, 5f));
        car.wayPoint[0] = car.currentPoint = c;
        car.wayPoint[1] = d;
        car.counter = 1;
        car.GetKeys();
        Assert.Same(c, car.currentPoint);
        c.Transform.Position = new Vector3(0, 0.5f, 0);
        car.GetKeys();
        Assert.Same(d, car.currentPoint);
    }

    [Theory]
    [InlineData(0f, 1.3f + 1.9f, Layers.Car, true)]          // the centre ray reaches 2 ahead from a standstill,
    [InlineData(0f, 1.3f + 2.3f, Layers.Car, false)]         // a little further as the car gets rolling
    [InlineData(0.4f, 1.3f + 0.9f, Layers.Car, true)]        // only the right ray sees it
    [InlineData(-0.4f, 1.3f + 0.9f, Layers.Pedestrians, true)]
    [InlineData(-0.4f, 1.3f + 1.1f, Layers.Pedestrians, false)]
    [InlineData(0f, 1.3f + 0.5f, Layers.Default, false)]      // walls and kerbs are not obstacles
    [InlineData(0f, 1.3f + 0.5f, Layers.Road, false)]
    public void The_bumper_rays_see_cars_and_pedestrians_ahead(float x, float y, int layer, bool seen)
    {
        using var w = TestWorld.Create().Build();
        var car = w.Car(Vector2.Zero);
        w.Piece(AiCar.Straight(wide: true), new Vector2(0, 2));
        // The block's near edge at y, covering x ± 0.1.
        w.Block(new Vector2(x, y + 0.5f), new Vector2(0.2f, 1f), layer);
        w.Frames();
        Assert.Equal(seen, car.obstacles);
        Assert.Equal(1, car.gas); // found this frame, acted on in the next
        w.Frames();
        Assert.Equal(seen ? 0 : 1, car.gas);
        Assert.Equal(seen, car.hit_1 || car.hit_2 || car.hit_3);
    }

    [Theory]
    [InlineData(0f, 2.1f, false)]
    [InlineData(6f, 4.9f, true)]    // 2 + 0.5 per unit of speed: room to brake
    [InlineData(6f, 5.1f, false)]
    public void The_centre_ray_reaches_further_the_faster_the_car_goes(float speed, float gap, bool seen)
    {
        using var w = TestWorld.Create().Build();
        var car = w.Car(Vector2.Zero);
        w.Frames();
        w.Block(new Vector2(0f, 1.3f + gap + 0.5f), new Vector2(0.2f, 1f), Layers.Car);
        w.Frames();
        car.rb!.velocity = new Vector2(0f, speed);
        car.DetectObstacles();
        Assert.Equal(seen, car.obstacles);
    }

    [Fact]
    public void The_car_never_sees_its_own_body_and_stops_behind_a_standing_car()
    {
        using var w = TestWorld.Create().Build();
        for (int i = 0; i < 5; i++) w.Piece(AiCar.Straight(wide: true), new Vector2(0, 8 * i));
        var car = w.Car(new Vector2(0.75f, 0));
        var ahead = w.Car(new Vector2(0.75f, 20), enable: false); // not let go: stands
        w.Frames(3);
        Assert.False(car.obstacles);
        w.Frames(300);
        var gap = ahead.At().Y - car.At().Y - AiCar.Length;
        Assert.InRange(gap, 0.05f, 2.2f);
        Assert.True(car.obstacles);
        Assert.True(car.rb!.velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(1, true, false, true)]
    [InlineData(1, false, false, false)]
    [InlineData(-1, true, true, false)]
    [InlineData(0, true, false, false)]
    public void The_indicator_of_the_chosen_turn_blinks_with_the_shared_flag(int direction, bool lampOn, bool left, bool right)
    {
        using var w = TestWorld.Create().Build();
        var car = w.Car(Vector2.Zero, enable: false);
        car.turnSignalOn = true;
        car.randomDirection = direction;
        car.rightTurn!.SetActive(!lampOn && direction == 1);
        LampFlickering.isOn = lampOn;
        car.TurnSignalFlickering();
        Assert.Equal(left, car.leftTurn!.ActiveSelf);
        Assert.Equal(right, car.rightTurn.ActiveSelf);

        car.turnSignalOn = false;
        LampFlickering.isOn = !lampOn;
        car.TurnSignalFlickering();
        Assert.Equal(left, car.leftTurn.ActiveSelf);
        Assert.Equal(right, car.rightTurn.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 60f, true)]
    [InlineData(true, 59.9f, false)]
    [InlineData(false, 60f, false)]
    [InlineData(false, 500f, false)]
    public void On_an_idle_traffic_level_cars_far_from_the_bus_stay_idle(bool idleLevel, float distance, bool idle)
    {
        using var w = TestWorld.Create().Build();
        Scenes.LevelScenes.IdleTraffic = idleLevel;
        var bus = w.Point(new Vector2(0.75f + distance, 0));
        CommonVariables.player = bus;
        w.Piece(AiCar.Straight(wide: true));
        var car = w.Car(new Vector2(0.75f, 0));
        w.Frames();
        Assert.Equal(idle, car.IsIdle);
        Assert.Equal("straightWide", car.roadType); // zones still reach an idle car
        car.gas = 1;
        car.turn = 1;
        w.Frames(25);
        if (idle)
        {
            // Neither the inputs nor the drive model ran.
            Assert.Equal(1, car.turn);
            Assert.Equal(new Vector2(0.75f, 0), car.At());
            Assert.Equal(3600f, car.distanceToPlayer);
        }
        else
        {
            Assert.True(car.At().Y > 0.5f, $"at {car.At()}");
            var seen = Vector2.DistanceSquared(car.At(), bus.Transform.Position.XY());
            Assert.Equal(idleLevel ? seen : 0f, car.distanceToPlayer, 0);
        }
    }
}
