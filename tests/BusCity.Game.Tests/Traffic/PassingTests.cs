using System.Numerics;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>The ways a queue used to stand for good: behind a vehicle that never moves off, and a
/// left-turner that rolled into a junction beside an oncoming car holding the crossing.</summary>
[Collection("Game")]
public sealed class PassingTests : IDisposable
{
    // A ring of streets: the left side runs straight from (0,1) to (0,5).
    private const string Ring = "sssssss|s.....s|s.....s|s.....s|s.....s|s.....s|sssssss";
    // A block of streets: the left side meets a T-junction at (0,3).
    private const string Block = "sssssss|s..s..s|s..s..s|sssssss|s..s..s|s..s..s|sssssss";

    private readonly TestWorld _w = TestWorld.Create().Build();
    private LevelLayout? _layout;

    public void Dispose() => _w.Dispose();

    private void Streets(string rows = Ring)
    {
        _layout = LevelBuilder.Build(_w.Scene, RoadFixture.Parse(rows));
        if (_w.Scene.FindComponent<SignalPhase>() is { } clock) clock.startInStart = false;
        SignalPhase.phase = 4;
    }

    // In the right-hand lane of a cell, heading that way, `along` from its centre.
    private Vector2 Lane(int col, int row, MapDir heading, float along, float lane = 0.75f)
    {
        var h = heading.Vector();
        return _layout!.CellCentre(new MapCell(col, row)) + h * along + new Vector2(h.Y, -h.X) * lane;
    }

    [Theory]
    // A long vehicle standing askew, its rear swung out towards the lane the car passes in: the car
    // goes round clear of it or waits, and never drives into it.
    [InlineData(0f, 0.75f)]
    [InlineData(20f, 0.75f)]
    [InlineData(0f, 0.3f)]
    // A vehicle long enough that its front reaches past where a car-length pass would swing back in.
    [InlineData(0f, 0.75f, 6f)]
    public void A_car_passing_a_vehicle_standing_askew_keeps_clear_of_it(float askew, float lane, float lengths = 4f)
    {
        Streets();
        var broken = _w.Car(Lane(0, 3, MapDir.Down, 0f, lane), MapDir.Down.Rotation() + askew, enable: false);
        var body = broken.Owner.GetComponent<BoxCollider>()!;
        body.size = new Vector2(AiCar.Width * 2.4f, AiCar.Length * lengths);
        var car = _w.Car(Lane(0, 1, MapDir.Down, -2f), MapDir.Down.Rotation());
        Rng.Source = new ScriptedRandom(Enumerable.Repeat(0.7, 40).Select(d => (double)d).ToArray());
        var hits = broken.Owner.AddComponent<HitCounter>();

        string first = "";
        for (int f = 0; f < 3000; f++)
        {
            _w.Frames();
            if (hits.Count > 0 && first == "") first = $"the car drove into it at {car.At()}, the vehicle at {broken.At()}";
        }
        Assert.True(hits.Count == 0, first);
    }

    [Theory]
    // The shortest and the longest bus; the queue behind leaves the car no room to back up first.
    [InlineData(0, 1.2f)]
    [InlineData(8, 1.2f)]
    [InlineData(0, 0.6f)]
    public void A_car_boxed_in_close_behind_the_standing_bus_pulls_out_round_it_without_touching_it(int bus, float gap)
    {
        Streets();
        Prefs.SetInt("SelectedBus", bus);
        _w.SpawnBus(Lane(0, 3, MapDir.Down, 0f), MapDir.Down.Rotation());
        var busBody = _w.Bus;
        float busRear = busBody.GetComponent<BoxCollider>()!.size.Y / 2f;
        var car = _w.Car(Lane(0, 3, MapDir.Down, -(busRear + gap + AiCar.Length / 2f)), MapDir.Down.Rotation());
        _w.Car(Lane(0, 3, MapDir.Down, -(busRear + gap + AiCar.Length * 1.5f + 0.4f)), MapDir.Down.Rotation());
        Rng.Source = new ScriptedRandom(Enumerable.Repeat(0.7, 40).Select(d => (double)d).ToArray());
        var hits = busBody.AddComponent<HitCounter>();
        var busAt = busBody.Transform.Position.XY();

        bool passed = false;
        float busDown = Vector2.Dot(busAt, MapDir.Down.Vector());
        for (int f = 0; f < 3000 && !passed && hits.Count == 0; f++)
        {
            _w.Frames();
            passed = Vector2.Dot(car.At(), MapDir.Down.Vector()) > busDown + 8f && car.passing == null;
        }
        Assert.True(hits.Count == 0, $"the car drove into the bus at {car.At()}, the bus at {busBody.Transform.Position.XY()}");
        Assert.True(passed, $"the car never got past; at {car.At()}, waited {car.WaitedBehind} s");
    }

    [Fact]
    public void A_car_that_has_got_round_the_standing_bus_is_back_on_its_side_of_the_road_before_the_next_piece_ends()
    {
        // The bus stands on its lane's point, so the car drives past that point beside it, and past
        // the next piece's point while it swings back.
        Streets();
        _w.SpawnBus(Lane(0, 3, MapDir.Down, 0f), MapDir.Down.Rotation());
        var car = _w.Car(Lane(0, 1, MapDir.Down, -2f), MapDir.Down.Rotation());
        Rng.Source = new ScriptedRandom(Enumerable.Repeat(0.7, 40).Select(d => (double)d).ToArray());
        var down = MapDir.Down.Vector();
        float busDown = Vector2.Dot(_w.Bus.Transform.Position.XY(), down);
        float pieceEnd = busDown + LevelFile.CellSize * 1.5f;
        _w.RunUntil(() => Vector2.Dot(car.At(), down) > pieceEnd - 0.5f, "the car getting round the bus", 3000);
        float outOfLane = MathF.Abs(Vector2.Dot(car.At() - Lane(0, 4, MapDir.Down, 0f), new Vector2(down.Y, -down.X)));
        Assert.True(outOfLane < CarAIKeys.LaneSpacing / 2f, $"the car is still {outOfLane} beside its lane at {car.At()}, in the oncoming one");
    }

    [Theory]
    // Where the passing car is, along the bus from its centre, when the oncoming car turns up ahead:
    // still beside the bus it backs out to its lane behind it; its tail clear of the bus's front, it
    // swings in ahead of it.
    [InlineData(-1f, true)]
    [InlineData(1.5f, false)]
    [InlineData(5f, false)]
    public void A_car_passing_the_standing_bus_that_meets_an_oncoming_car_gets_out_of_its_way_without_touching_either(float beside, bool backsOut)
    {
        Streets();
        _w.SpawnBus(Lane(0, 3, MapDir.Down, 0f), MapDir.Down.Rotation());
        var car = _w.Car(Lane(0, 1, MapDir.Down, -2f), MapDir.Down.Rotation());
        Rng.Source = new ScriptedRandom(Enumerable.Repeat(0.7, 400).Select(d => (double)d).ToArray());
        var busHits = _w.Bus.AddComponent<HitCounter>();
        var down = MapDir.Down.Vector();
        float busDown = Vector2.Dot(_w.Bus.Transform.Position.XY(), down);
        _w.RunUntil(() => car.passing != null && Vector2.Dot(car.At(), down) > busDown + beside, "the car pulling out round the bus", 3000);

        var upLane = Lane(0, 3, MapDir.Up, 0f);
        var oncoming = _w.Car(upLane + down * (Vector2.Dot(car.At() - upLane, down) + 10f), MapDir.Up.Rotation());
        // Coming up slowly, so that both stop nose to nose: closing head on at speed, the rays of
        // two cars are too short for either to stop.
        oncoming.maxSpeed = 2f;
        var carHits = oncoming.Owner.AddComponent<HitCounter>();
        bool gaveWay = false, passed = false;
        for (int f = 0; f < 4000 && !passed && busHits.Count == 0 && carHits.Count == 0; f++)
        {
            _w.Frames();
            gaveWay |= car.GivingWay;
            passed = Vector2.Dot(car.At(), down) > busDown + 8f && car.passing == null
                && Vector2.Dot(oncoming.At(), down) < busDown - 8f;
        }
        Assert.True(busHits.Count == 0, $"the car drove into the bus at {car.At()}");
        Assert.True(carHits.Count == 0, $"the cars met head on at {car.At()}, {oncoming.At()}");
        Assert.True(passed, $"the cars never got by: the car at {car.At()}, the oncoming one at {oncoming.At()}");
        Assert.Equal(backsOut, gaveWay);
    }

    [Theory]
    // A car coming slowly into its lane behind a queue standing at the bus (as after a junction), its
    // front corner over the last truck's side by a little (how much, and how far it is turned in):
    // the bumper rays start in from the corner and miss the truck. It stops short of the truck
    // instead of shoving the queue on into the bus.
    [InlineData(0.1f, 0f)]
    [InlineData(0.06f, 3f)]
    [InlineData(0.03f, 5f)]
    public void A_car_merging_in_behind_a_queue_at_the_standing_bus_does_not_shove_it_on(float overlap, float angle)
    {
        Streets();
        _w.SpawnBus(Lane(0, 3, MapDir.Down, 0f), MapDir.Down.Rotation());
        var busHits = _w.Bus.AddComponent<HitCounter>();
        float rear = -_w.Bus.GetComponent<BoxCollider>()!.size.Y / 2f;
        var truck = new Vector2(1.3f, 3.6f);
        var queue = new List<(CarAIKeys Truck, Vector2 At)>();
        for (int i = 0; i < 2; i++)
        {
            rear -= 0.4f;
            var t = _w.Car(Lane(0, 3, MapDir.Down, rear - truck.Y / 2f), MapDir.Down.Rotation(), enable: false);
            t.Owner.GetComponent<BoxCollider>()!.size = truck;
            queue.Add((t, t.At()));
            rear -= truck.Y;
        }
        // The car's front corner on the truck's side is `overlap` in from the truck's edge and a little
        // behind its rear.
        float a = angle * MathF.PI / 180f, halfLength = AiCar.Length / 2f, halfWidth = AiCar.Width / 2f;
        float lane = 0.75f - truck.X / 2f + overlap - halfLength * MathF.Sin(a) - halfWidth * MathF.Cos(a);
        float along = rear - 0.3f - halfLength * MathF.Cos(a) + halfWidth * MathF.Sin(a);
        var car = _w.Car(Lane(0, 3, MapDir.Down, along, lane), MapDir.Down.Rotation() - angle);
        car.maxSpeed = 1.5f;
        // Turning in as little as a loaded car does at a crawl.
        car.steeringForceReserve = AiCar.SteeringReserve / 10f;
        Rng.Source = new ScriptedRandom(Enumerable.Repeat(0.7, 40).Select(d => (double)d).ToArray());

        _w.Frames(1500);
        Assert.True(busHits.Count == 0, $"the queue was shoved into the bus; the car at {car.At()}");
        foreach (var (t, at) in queue)
            Assert.True(Vector2.Distance(at, t.At()) < 0.05f, $"the car shoved a truck from {at} to {t.At()}; the car at {car.At()}");
    }

    [Theory]
    // The bus coming the other way, its centre over in its own lane but its body across our side ray,
    // as when it swings round a tight bend: moving, it sweeps across our path and the car waits;
    // standing, it is a vehicle the car may go by.
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_car_waits_for_the_oncoming_bus_swinging_across_its_side_ray_while_the_bus_moves(bool moving, bool waits)
    {
        var car = _w.Car(Vector2.Zero, MapDir.Up.Rotation(), enable: false);
        var up = car.transform.Up;
        var left = -car.transform.Right;
        _w.SpawnBus(up * 3f + left * (CarAIKeys.OtherLaneOffset + 0.05f), MapDir.Down.Rotation());
        _w.Frames();
        car.roadType = "turnSmall";
        car.carsLayer = Layers.Mask("Car", "Pedestrians");
        _w.Bus.GetComponent<RigidBody>()!.velocity = moving ? -up * 2f : Vector2.Zero;
        car.DetectObstacles();
        Assert.True(car.hit_1 && car.hit_1.rigidbody?.Owner == _w.Bus, $"the side ray found {car.hit_1.collider?.Owner.Name}");
        Assert.False(car.hit_3, "the centre ray found the bus");
        Assert.Equal(waits, car.obstacles);
    }

    private sealed class HitCounter : Behaviour
    {
        public int Count;
        protected internal override void OnCollisionEnter(Collision collision) => Count++;
    }

    [Theory]
    // Nothing coming: the car goes round the standing car and back into its lane.
    [InlineData(false)]
    // A car coming the other way: it waits until that one has gone by, then goes round.
    [InlineData(true)]
    public void A_car_held_up_by_a_vehicle_standing_for_good_passes_it_when_the_oncoming_lane_is_clear(bool oncoming)
    {
        Streets();
        var broken = _w.Car(Lane(0, 3, MapDir.Down, 0f), MapDir.Down.Rotation(), enable: false);
        var brokenAt = broken.At();
        var car = _w.Car(Lane(0, 1, MapDir.Down, -2f), MapDir.Down.Rotation());
        CarAIKeys? other = oncoming ? _w.Car(Lane(0, 5, MapDir.Up, 0f), MapDir.Up.Rotation()) : null;
        Rng.Source = new ScriptedRandom(Enumerable.Repeat(0.7, 40).Select(d => (double)d).ToArray());

        bool pulledOutTooEarly = false, passed = false;
        float brokenDown = Vector2.Dot(brokenAt, MapDir.Down.Vector());
        for (int f = 0; f < 3000 && !passed; f++)
        {
            _w.Frames();
            if (other != null && car.passing != null && Vector2.Dot(other.At(), MapDir.Down.Vector()) > brokenDown + 4f)
                pulledOutTooEarly = true;
            passed = Vector2.Dot(car.At(), MapDir.Down.Vector()) > brokenDown + 8f && car.passing == null;
        }

        Assert.True(passed, $"the car never got past; at {car.At()}, waited {car.WaitedBehind} s");
        Assert.False(pulledOutTooEarly, "the car pulled out into the path of the oncoming car");
        Assert.True(Vector2.Distance(brokenAt, broken.At()) < 0.05f, $"the car pushed the standing one from {brokenAt} to {broken.At()}, car at {car.At()}");
        // Back in its own lane.
        _w.Frames(100);
        Assert.InRange(Vector2.Dot(car.At() - broken.At(), new Vector2(1, 0)), -0.4f, 0.4f);
    }

    [Fact]
    public void A_car_queued_behind_a_car_waiting_at_a_red_light_does_not_pass_it()
    {
        Streets(Block);
        SignalPhase.phase = 1; // red for cars coming down
        var first = _w.Car(Lane(0, 2, MapDir.Down, 0f), MapDir.Down.Rotation());
        var second = _w.Car(Lane(0, 1, MapDir.Down, 0f), MapDir.Down.Rotation());
        Rng.Source = new ScriptedRandom(Enumerable.Repeat(0.7, 40).Select(d => (double)d).ToArray());
        bool pulledOut = false;
        for (int f = 0; f < 1500; f++)
        {
            SignalPhase.phase = 1;
            _w.Frames();
            pulledOut |= second.passing != null;
        }
        Assert.False(pulledOut, "the second car tried to pass a car waiting for the green");
        Assert.Equal("preIntersection", first.roadType);
    }

    [Fact]
    public void A_left_turner_in_a_junction_without_its_lock_waits_while_an_oncoming_car_holds_the_crossing()
    {
        var car = _w.Car(Vector2.Zero, enable: false);
        var iv = _w.Scene.CreateObject("Junction").AddComponent<IntersectionVariables>();
        car.roadType = "intersection";
        car.intersectionVariables = iv;
        car.intersectionPos = "Up";
        car.randomDirection = -1;
        car.currentPoint = car.wayPoint[0] = _w.Point(new Vector2(0, 5));
        iv.busy = true;
        iv.intersectionPos = "Down";

        car.GetKeys();
        Assert.Equal(0, car.gas);
        Assert.False(car.HoldsLock(iv));
        Assert.Equal("", iv.intersectionLeftPos);

        // Once the crossing is free the turner takes its lock and goes.
        iv.busy = false;
        iv.intersectionPos = "";
        car.GetKeys();
        Assert.True(car.HoldsLock(iv));
        car.GetKeys();
        Assert.Equal(1, car.gas);
    }
}
