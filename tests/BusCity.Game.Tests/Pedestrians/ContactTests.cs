using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Pedestrians;

public class ContactTests
{
    private static readonly Vector2 At = new(20, 20);

    public enum Touch { PlayerStanding, PlayerFull, PlayerNoSeatWanted, PlayerEmptying, PlayerMoving, PlayerMovingEarly, CarMoving, CarStill, AiBusStanding, Parked, OffCarLayer, WalkerAtBus, WalkerRunOver }

    private static PedestrianController Standing(TestWorld w)
    {
        var p = w.Pedestrian(At);
        w.Frames();
        p.waypoint = new Vector3(At, 0);
        p.stay = p.stop = true;
        return p;
    }

    [Theory]
    //                                 removed alive  pas  coins hits findBus
    [InlineData(Touch.PlayerStanding,     true,  true,  1,    5,   0, true)]
    [InlineData(Touch.PlayerFull,         false, true,  10,   0,   0, true)]
    [InlineData(Touch.PlayerNoSeatWanted, false, true,  0,    0,   0, false)]
    // The bus empties at the end of the route: nobody boards any more, not even one already walking to it.
    [InlineData(Touch.PlayerEmptying,     false, true,  0,    0,   0, false)]
    [InlineData(Touch.PlayerMoving,       false, false, 0, -100,   1, true)]
    [InlineData(Touch.PlayerMovingEarly,  false, true,  0,    0,   0, true)]
    [InlineData(Touch.CarMoving,          false, false, 0,    0,   0, true)]
    // Not driven and not rolling, a car is as good as parked: it only puts the pedestrian off boarding.
    [InlineData(Touch.CarStill,           false, true,  0,    0,   0, false)]
    [InlineData(Touch.AiBusStanding,      true,  true,  0,    0,   0, true)]
    [InlineData(Touch.Parked,             false, true,  0,    0,   0, false)]
    [InlineData(Touch.OffCarLayer,        false, true,  0,    0,   0, true)]
    // One of the district's strolling crowd walks past a standing bus; knocked down, it is carried off.
    [InlineData(Touch.WalkerAtBus,        false, true,  0,    0,   0, true)]
    [InlineData(Touch.WalkerRunOver,      false, false, 0, -100,   1, true)]
    public void A_vehicle_touching_a_pedestrian_boards_it_knocks_it_down_or_leaves_it(Touch touch,
        bool removed, bool alive, int pas, int coins, int hits, bool findBus)
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        bool walker = touch is Touch.WalkerAtBus or Touch.WalkerRunOver;
        bool player = walker || touch is Touch.PlayerStanding or Touch.PlayerFull or Touch.PlayerNoSeatWanted or Touch.PlayerEmptying or Touch.PlayerMoving or Touch.PlayerMovingEarly;
        bool standing = touch is Touch.PlayerStanding or Touch.PlayerFull or Touch.PlayerNoSeatWanted or Touch.PlayerEmptying or Touch.AiBusStanding or Touch.WalkerAtBus;
        // Far enough not to be walked to, near enough not to have the pedestrian removed.
        var car = w.Vehicle(At + new Vector2(15, 0), player: player, standing: standing,
            layer: touch == Touch.OffCarLayer ? Layers.Default : Layers.Car);
        if (touch == Touch.Parked) car.enabled = false;
        // Nobody drives these: only rolling do they knock anyone down.
        if (touch is Touch.PlayerMoving or Touch.PlayerMovingEarly or Touch.CarMoving or Touch.WalkerRunOver)
            car.Owner.GetComponent<RigidBody>()!.velocity = new Vector2(-1f, 0f);
        if (touch == Touch.PlayerFull) CommonVariables.pasNumber = CommonVariables.numberOfSeats;
        var p = Standing(w);
        if (touch == Touch.PlayerNoSeatWanted) p.findBus = false;
        if (touch == Touch.PlayerEmptying) car.Owner.GetComponent<BusController>()!.lastStop = true;
        p.roaming = walker;
        w.Seconds(touch == Touch.PlayerMovingEarly ? 0.3f : 0.6f);

        w.Drive(car, At);
        w.Seconds(1f);

        Assert.Equal(removed, w.Gone(p));
        Assert.Equal(alive, p.alive);
        Assert.Equal(pas, CommonVariables.pasNumber);
        Assert.Equal(coins, w.Hud.coins);
        Assert.Equal(hits, w.Hud.pedHits);
        Assert.Equal(findBus, p.findBus);
        if (!alive)
        {
            // One of the standing states, drawn as the figure lying on the ground.
            Assert.Contains(p.State(), new[] { 0, 2, 4 });
            var anim = p.Owner.GetComponent<Animator>()!;
            Assert.False(anim.enabled);
            Assert.Equal("People/ped_down", p.Owner.GetComponent<SpriteRenderer>()!.GetDrawnSprite(Time.time)!.name);
            // It lies where it fell.
            var fell = p.At();
            w.Seconds(1f);
            Assert.Equal(fell, p.At());
            w.Seconds(PedestrianController.CarriedOffAfter);
            Assert.Equal(walker, w.Gone(p));
        }
    }

    [Fact]
    public void A_pedestrian_brushing_a_parked_car_waits_35_seconds_before_it_looks_for_a_bus_again()
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        var car = w.Vehicle(At + new Vector2(15, 0), player: false, standing: false);
        car.enabled = false;
        var p = Standing(w);
        w.Seconds(0.6f);
        w.Drive(car, At);
        w.Seconds(34.5f);
        Assert.False(p.findBus);
        w.Seconds(1f);
        Assert.True(p.findBus);
        Assert.True(p.alive);
    }

    [Fact]
    public void Passengers_boarding_in_a_row_add_up_on_the_one_coin_label()
    {
        using var w = TestWorld.Create().Hud(labels: false).Fares().Build();
        var bus = w.Vehicle(At + new Vector2(15, 0));
        var a = Standing(w);
        var b = w.Pedestrian(At + new Vector2(0, 0.4f));
        var c = w.Pedestrian(At + new Vector2(0, -0.4f));
        foreach (var q in new[] { b, c })
        {
            w.Frames();
            q.waypoint = new Vector3(q.At(), 0);
            q.stay = q.stop = true;
        }
        w.Seconds(0.6f);

        w.Drive(bus, At);
        w.Frames(3);

        Assert.True(w.Gone(a) && w.Gone(b) && w.Gone(c));
        Assert.Equal(3, CommonVariables.pasNumber);
        Assert.Equal(15, w.Hud.coins);
        Assert.Equal(1, w.CountStartingWith("FlyingPrice"));
        var label = w.Hud.flyingPrice!;
        Assert.Equal("+15", label.Children[0].GetComponent<WorldText>()!.text);

        // Once that label has gone, the next boarding starts a fresh one at the fare.
        w.Seconds(4f);
        Assert.Null(w.Hud.flyingPrice);
        var d = w.Pedestrian(At + new Vector2(0.3f, 0));
        w.Seconds(0.6f);
        bus.Owner.Transform.Position = new Vector3(At + new Vector2(15, 0), 0);
        w.Frames();
        w.Drive(bus, At);
        Assert.True(w.Gone(d));
        Assert.Equal("+5", w.Hud.flyingPrice!.Children[0].GetComponent<WorldText>()!.text);
    }
}
