using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.EndToEnd;

/// <summary>The autopilot behind a car that brakes hard: it keeps a gap it can stop in on the brakes of
/// the bus it drives, the heavy articulated bus as well as the light minibus.</summary>
public sealed class AutopilotFollowTests
{
    public static TheoryData<int, float, float> Cases() => new()
    {
        // bus, the car's speed, the gap it pulls in at ahead of the bus's front
        { 0, 3f, 6f },
        { 7, 3.5f, 6f },
        { 0, 2.5f, 6f },
        { 7, 2.5f, 6f },
        { 0, 1.5f, 4f },
        { 7, 1.5f, 4f },
        { 7, 0.5f, 6f },  // crawling ahead, stopping dead from almost nothing
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_bus_stops_behind_a_car_that_brakes_hard_without_touching_it(int busIndex, float carSpeed, float gap)
    {
        using var w = TestWorld.Create().Seed(3)
            .BeforeEnter(_ =>
            {
                Prefs.SetString(SaveKeys.PurchasedBuses, new string('1', Catalogue.BusCatalogue.Count));
                Prefs.SetInt(SaveKeys.SelectedBus, busIndex);
                GameContent.Start(new LaunchOptions().WithSwitch(GameContent.AutopilotSwitch));
            })
            .Level("Level_6").Traffic(false).Build();
        // The bus starts on the boulevard heading right, a long straight before its first junction.
        var bus = CommonVariables.player!;
        var rb = bus.GetComponent<RigidBody>()!;
        w.RunUntil(() => rb.velocity.Length() > 3f, "the bus never got up to speed", maxFrames: 600);

        var heading = bus.Transform.Up;
        var car = w.BrakingCar(bus.Transform.Position.XY() + heading * (Autopilot.Front + gap + 1.1f), bus.Transform.Rotation, carSpeed);
        int body = CommonVariables.bodyHardness;
        // It runs on while the bus closes up to the gap it keeps, then stands on its brakes.
        w.Seconds(5f);
        car.brake = true;
        w.Seconds(4f);
        Assert.True(rb.velocity.Length() < 0.2f, $"the bus still rolls at {rb.velocity.Length():0.00}");
        float clear = Vector2.Dot(car.Owner.Transform.Position.XY() - bus.Transform.Position.XY(), heading) - 1.1f - Autopilot.Front;
        Assert.True(CommonVariables.bodyHardness == body && clear > 0f,
            $"bus {busIndex} hit the car (body {body} -> {CommonVariables.bodyHardness}, {clear:0.00} from its bumper)");
    }
}

/// <summary>A car held at a speed along its heading that, told to, brakes as hard as a car does.</summary>
internal sealed class BrakingCar : Behaviour
{
    // A car's brakes over its mass, and its drag at speed: it stops from 4 units/s in about 0.3.
    public const float Deceleration = 35f;
    public float speed;
    public bool brake;
    private RigidBody? _rb;

    protected internal override void Start() => _rb = GetComponent<RigidBody>();

    protected internal override void FixedUpdate()
    {
        if (_rb == null) return;
        if (brake) speed = MathF.Max(0f, speed - Deceleration * Time.fixedDeltaTime);
        _rb.velocity = Owner.Transform.Up * speed;
        _rb.angularVelocity = 0f;
    }
}

internal static class BrakingCars
{
    /// <summary>A car's body (the traffic's drag and size) driven by <see cref="BrakingCar"/>.</summary>
    public static BrakingCar BrakingCar(this TestWorld w, Vector2 at, float rotation, float speed)
    {
        var o = w.Staged("Car_Leader", at, rotation);
        o.Layer = Layers.Car;
        var rb = o.AddComponent<RigidBody>();
        rb.mass = Templates.CarTemplates.Mass;
        rb.linearDrag = Templates.CarTemplates.LinearDrag;
        o.AddComponent<BoxCollider>().size = new Vector2(1f, 2.2f);
        var car = o.AddComponent<BrakingCar>();
        car.speed = speed;
        o.SetActive(true);
        rb.velocity = o.Transform.Up * speed;
        return car;
    }
}
