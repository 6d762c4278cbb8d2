using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Driving;

public class DriveModelTests
{
    private const float Acc = 3f, RearAcc = 2f, BrakeAcc = 1.4f;

    // One step from a held velocity: which push along the heading does the pedal give?
    [Theory]
    [InlineData(0f, 0f, 1, Acc)]            // standing, forward pedal: drives
    [InlineData(0f, 0f, -1, -BrakeAcc)]     // standing, brake pedal: pushed back with the brake force, not the reverse force
    [InlineData(0f, 0f, 0, 0f)]
    [InlineData(0f, 2f, 1, Acc)]            // moving forward
    [InlineData(0f, 2f, -1, -BrakeAcc)]     // moving forward, brake pedal: brakes
    [InlineData(0f, -2f, 1, BrakeAcc)]      // moving backwards, forward pedal: brakes
    [InlineData(0f, -2f, -1, 0f)]           // moving backwards, reverse not yet allowed: the changeover starts
    [InlineData(2f, 0f, 1, Acc)]            // exactly sideways: the grip makes it forward motion, so it drives
    [InlineData(-2f, 0f, -1, -BrakeAcc)]    // exactly sideways, brake pedal: now moving forward, so it brakes
    [InlineData(0f, 2f, 0, 0f)]
    public void Pedal_gives_one_push_along_the_heading(float vx, float vy, int gas, float push)
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w);
        d.acc = Acc; d.rearAcc = RearAcc; d.brakeAcc = BrakeAcc;
        d.gas = gas;
        d.hold = new Vector2(vx, vy);
        w.Frames();
        Assert.Equal(push, d.Push, 3);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(217f)]
    public void Pushes_follow_the_vehicle_heading(float rotation)
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, rotation);
        d.acc = Acc;
        d.gas = 1;
        w.Frames();
        var up = d.transform.Up;
        var v = d.rb.velocity;
        Assert.Equal(Acc * TestWorld.Dt / d.rb.mass, Vector2.Dot(v, up), 4);
        Assert.Equal(0f, up.X * v.Y - up.Y * v.X, 5);
    }

    [Fact]
    public void Reversing_out_of_forward_motion_brakes_then_waits_half_a_second_of_game_time()
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w);
        d.acc = Acc; d.rearAcc = RearAcc; d.brakeAcc = BrakeAcc;

        d.gas = 1;
        d.hold = new Vector2(0, 1);
        w.Frames();
        Assert.Equal(Acc, d.Push, 3);

        d.gas = -1;
        w.Frames();
        Assert.Equal(-BrakeAcc, d.Push, 3);

        // Now rolling backwards with the reverse pedal held: no push until the changeover is over.
        d.hold = new Vector2(0, -1);
        w.Frames();
        Assert.Equal(0f, d.Push, 3);
        Assert.True(d.cc.delayStarted);
        float asked = Time.time;
        float? firstReverse = null;
        for (int i = 0; i < 40 && firstReverse == null; i++)
        {
            w.Frames();
            if (d.Push < -0.01f)
            {
                Assert.Equal(-RearAcc, d.Push, 3);
                firstReverse = Time.time;
            }
            else Assert.Equal(0f, d.Push, 3);
        }
        Assert.NotNull(firstReverse);
        Assert.InRange(firstReverse!.Value - asked, 0.5f - 1e-3f, 0.5f + 2 * TestWorld.Dt + 1e-3f);

        // Driving backwards took the forward permission: the forward pedal first brakes, then stalls.
        d.gas = 1;
        w.Frames();
        Assert.Equal(BrakeAcc, d.Push, 3);
        d.hold = new Vector2(0, 1);
        w.Frames();
        Assert.Equal(0f, d.Push, 3);
        Assert.True(d.cc.delayStarted);
    }

    [Fact]
    public void A_standing_vehicle_pushed_back_by_the_brake_still_waits_for_the_reverse_permission()
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w);
        d.acc = Acc; d.rearAcc = RearAcc; d.brakeAcc = BrakeAcc;
        d.gas = -1;
        w.Frames();
        Assert.Equal(-BrakeAcc, d.Push, 3);
        Assert.True(d.rb.ForwardSpeed() < 0f);
        Assert.False(d.cc.rearDelay);

        // Rolling backwards now, from the brake's push alone: the changeover runs first.
        int frames = 0;
        while (!d.cc.rearDelay && frames < 40) { w.Frames(); frames++; }
        Assert.InRange(frames, 25, 27);
        w.Frames();
        Assert.Equal(-RearAcc, d.Push, 3);
    }

    [Fact]
    public void A_pending_changeover_stands_still_while_the_game_is_paused()
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w);
        d.gas = -1;
        d.hold = new Vector2(0, -1);
        w.Frames();
        Assert.True(d.cc.delayStarted);

        Time.timeScale = 0f;
        w.Frames(100);
        Assert.False(d.cc.rearDelay);
        Time.timeScale = 1f;
        w.Frames(20);
        Assert.False(d.cc.rearDelay);
        w.Frames(8);
        Assert.True(d.cc.rearDelay);
        Assert.False(d.cc.delayStarted);
    }

    [Theory]
    [InlineData(0f, 3f, 0f)]          // sideways to the right of a vehicle facing +y
    [InlineData(0f, -3f, 0f)]
    [InlineData(90f, 0f, 2.5f)]       // facing -x, moving +y: sideways again
    [InlineData(30f, 1f, 1f)]
    [InlineData(0f, 1.2f, -1.6f)]     // mostly backwards: becomes straight backwards
    public void Grip_turns_the_velocity_onto_the_heading_keeping_its_speed(float rotation, float vx, float vy)
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, rotation);
        d.rb.velocity = new Vector2(vx, vy);
        float speed = new Vector2(vx, vy).Length();
        w.Frames();
        var up = d.transform.Up;
        var v = d.rb.velocity;
        Assert.Equal(speed, v.Length(), 4);
        Assert.Equal(0f, up.X * v.Y - up.Y * v.X, 4);
        Assert.Equal(Vector2.Dot(new Vector2(vx, vy), up) >= 0f ? 1f : -1f, MathF.Sign(Vector2.Dot(v, up)));
    }

    [Theory]
    [InlineData(0f, 1, 0f)]
    [InlineData(0.5f, 1, 0.1f)]
    [InlineData(1f, 1, 0.2f)]
    [InlineData(2f, -1, -0.4f)]
    [InlineData(2.5f, 1, 0.5f)]
    [InlineData(4f, 1, 0.5f)]
    [InlineData(9f, -1, -0.5f)]
    [InlineData(-1f, 1, -0.2f)]       // reversing mirrors the steering
    [InlineData(-4f, -1, 0.5f)]
    [InlineData(3f, 0, 0f)]
    public void Steering_torque_grows_with_speed_to_2_5_and_is_mirrored_in_reverse(float forwardSpeed, int turn, float k)
    {
        const float steering = 4f;
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w);
        d.steeringForce = steering;
        d.turn = turn;
        d.hold = new Vector2(0, forwardSpeed);
        w.Frames();
        Assert.Equal(k * steering, d.Torque, 3);
    }

    [Theory]
    [InlineData(10f, 3f, 50f, 3f)]      // forward speed cut to the forward cap
    [InlineData(3f, 3f, 50f, 3f)]
    [InlineData(2.5f, 3f, 0.5f, 2.5f)]  // the reverse cap does not apply forwards
    [InlineData(-6f, 50f, 4f, -4f)]     // backward speed cut to the reverse cap
    [InlineData(-5f, 7f, 4f, -4f)]      // even below the forward cap
    [InlineData(-3f, 1f, 4f, -3f)]
    public void Speed_is_cut_to_the_cap_of_its_direction_in_the_same_step(float speed, float maxSpeed, float maxRear, float expected)
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, 45f);
        d.maxSpeed = maxSpeed;
        d.maxRearSpeed = maxRear;
        d.rb.velocity = d.transform.Up * speed;
        w.Frames();
        Assert.Equal(expected, Vector2.Dot(d.afterMove, d.transform.Up), 5);
        Assert.Equal(MathF.Abs(expected), d.afterMove.Length(), 5);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.2501f, false)]
    [InlineData(0f, true)]
    [InlineData(-0.25f, true)]
    [InlineData(3f, false)]
    public void A_bus_stands_at_speeds_up_to_a_quarter(float speed, bool stop)
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w);
        d.hold = new Vector2(0, speed);
        d.gas = 1;
        w.Frames();
        Assert.Equal(stop, d.cc.stop);
    }

    [Fact]
    public void Only_buses_report_standing()
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, bus: false);
        d.hold = Vector2.Zero;
        w.Frames(3);
        Assert.False(d.cc.stop);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1.49f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(2.99f, 2)]
    [InlineData(3f, 3)]
    [InlineData(4.5f, 4)]
    [InlineData(7.6f, 6)]
    public void The_forward_pedal_picks_the_gear_from_speed(float speed, int gear)
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, player: true);
        d.gas = 1;
        d.hold = new Vector2(0, speed);
        w.Frames();
        Assert.Equal(gear, d.cc.gear);
    }

    [Fact]
    public void An_electric_bus_never_changes_gear()
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, player: true, ev: true);
        d.gas = 1;
        foreach (float speed in new[] { 1.6f, 3.2f, 6f })
        {
            d.hold = new Vector2(0, speed);
            w.Frames(5);
            Assert.Equal(1, d.cc.gear);
        }
    }

    [Fact]
    public void Gear_goes_back_to_1_on_the_forward_pedal_while_rolling_back_and_when_the_bus_comes_to_rest()
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, player: true);
        d.gas = 1;
        d.hold = new Vector2(0, 4f);
        w.Frames();
        Assert.Equal(3, d.cc.gear);
        d.hold = new Vector2(0, -1f);
        w.Frames();
        Assert.Equal(1, d.cc.gear);

        d.hold = new Vector2(0, 4f);
        w.Frames();
        Assert.Equal(3, d.cc.gear);
        d.gas = 0;
        d.hold = new Vector2(0, 0.05f);
        w.Frames();
        Assert.Equal(1, d.cc.gear);
    }

    [Theory]
    [InlineData(0.05f, true, 0f)]     // released below 0.07: stops dead, brake lights on
    [InlineData(-0.069f, true, 0f)]
    [InlineData(0.08f, false, 0.08f)] // still rolling: left alone, lights off
    public void The_released_player_bus_stops_dead_below_0_07(float speed, bool lights, float after)
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, player: true);
        d.hold = new Vector2(0, speed);
        w.Frames();
        Assert.Equal(after, d.afterMove.Length(), 5);
        Assert.Equal(after, d.rb.velocity.Length(), 5);
        Assert.Equal(lights, d.Lights().ActiveSelf);
    }

    [Theory]
    [InlineData(2f, -1, true)]    // braking against forward motion
    [InlineData(-2f, 1, true)]    // braking against backward motion
    [InlineData(2f, 1, false)]
    [InlineData(-2f, -1, false)]  // reversing
    [InlineData(0f, -1, true)]    // standing counts as forward: the brake pedal lights them
    [InlineData(0f, 1, false)]
    [InlineData(2f, 0, false)]
    public void Player_brake_lights_show_the_pedal_working_against_the_motion(float speed, int gas, bool on)
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, player: true);
        d.Lights().SetActive(!on);
        d.gas = gas;
        d.hold = new Vector2(0, speed);
        w.Frames();
        Assert.Equal(on, d.Lights().ActiveSelf);
    }

    [Fact]
    public void Other_vehicles_light_up_only_after_more_than_a_second_with_the_lights_off()
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, bus: false);
        d.hold = new Vector2(0, 2f);
        var lights = d.Lights();

        // Coasting from the start: the timer starts at 0, so about 50 steps pass first.
        w.Frames(49);
        Assert.False(lights.ActiveSelf);
        w.Frames(3);
        Assert.True(lights.ActiveSelf);

        // One step of pedal switches them off and restarts the count.
        d.gas = 1;
        w.Frames();
        Assert.False(lights.ActiveSelf);
        d.gas = 0;
        w.Frames(49);
        Assert.False(lights.ActiveSelf);
        w.Frames(3);
        Assert.True(lights.ActiveSelf);

        // After a long time with the pedal pressed (lights off all along), releasing it lights them at once.
        d.gas = 1;
        w.Frames(80);
        Assert.False(lights.ActiveSelf);
        d.gas = 0;
        w.Frames();
        Assert.True(lights.ActiveSelf);
    }

    [Fact]
    public void Other_vehicles_find_their_brake_lights_by_name()
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, bus: false);
        w.Frames();
        Assert.Same(d.Lights(), d.cc.stopLights);
    }

    // Gear 1 throughout (no pedal-driven gear change below 1.5, none at all on the brake pedal).
    [Theory]
    [InlineData(1, 0f, 0.17f, 0.7f)]
    [InlineData(1, 1f, 0.57f, 0.9f)]
    [InlineData(-1, 3f, 0.9f, 1.56667f)]
    [InlineData(-1, 6f, 0.9f, 2.5f)]
    [InlineData(-1, -2f, 0.9f, 1.23333f)]
    [InlineData(1, -0.5f, 0.37f, 0.73333f)]   // the forward pedal while rolling back: gear 1
    public void The_engine_follows_speed_and_gear_while_a_pedal_is_pressed(int gas, float speed, float volume, float pitch)
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, player: true, engineSound: true);
        d.gas = gas;
        d.hold = new Vector2(0, speed);
        w.Frames();
        Assert.Equal(1, d.cc.gear);
        Assert.Equal(volume, d.cc.engineSound!.volume, 1e-4);
        Assert.Equal(pitch, d.cc.engineSound.pitch, 1e-4);
    }

    [Fact]
    public void A_released_pedal_eases_the_engine_back_to_idle_at_one_unit_per_second()
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, player: true, engineSound: true);
        d.hold = new Vector2(0, 2f);
        w.Frames();
        var engine = d.cc.engineSound!;
        Assert.Equal(0.25f, engine.volume, 1e-5);   // the bus's base volume, set before its first frame
        engine.volume = 0.6f;
        engine.pitch = 1.5f;
        w.Frames(10);
        Assert.Equal(0.4f, engine.volume, 1e-4);
        Assert.Equal(1.3f, engine.pitch, 1e-4);
        engine.volume = 0.1f;
        engine.pitch = 0.8f;
        w.Frames(5);
        Assert.Equal(0.2f, engine.volume, 1e-4);
        Assert.Equal(0.9f, engine.pitch, 1e-4);
    }

    [Fact]
    public void A_gear_change_dips_the_engine_to_silence_and_back_before_speed_sets_it_again()
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, player: true, engineSound: true);
        d.gas = 1;
        d.hold = new Vector2(0, 1.6f);
        w.Frames();
        var engine = d.cc.engineSound!;
        Assert.Equal(2, d.cc.gear);
        Assert.True(d.cc.gearIsChanging);

        var volumes = new List<float>();
        int frames = 0;
        while (d.cc.gearIsChanging && frames++ < 60)
        {
            w.Frames();
            volumes.Add(engine.volume);
        }
        Assert.False(d.cc.gearIsChanging);
        Assert.Contains(0f, volumes);
        Assert.InRange(frames, 7, 11);                     // 0.25 down and back up at 3 per second
        Assert.Equal(0.25f, volumes[^1], 1e-5);           // back at the level it had when the change began
        w.Frames();
        Assert.Equal(0.25f + (1.6f - 0.4f) / 2.5f, engine.volume, 1e-4);
    }

    [Fact]
    public void An_electric_bus_has_no_gear_change_dip()
    {
        using var w = TestWorld.Create().Build();
        var d = Vehicles.Car(w, player: true, ev: true, engineSound: true);
        d.gas = 1;
        d.hold = new Vector2(0, 4f);
        w.Frames();
        Assert.False(d.cc.gearIsChanging);
        Assert.Equal(0.9f, d.cc.engineSound!.volume, 1e-4);
        Assert.Equal(1.9f, d.cc.engineSound.pitch, 1e-4);
    }
}
