using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Stops;

/// <summary>The first level headless: the bus is driven with the pedals into its first stop and stands there.</summary>
public sealed class Level1StopTests
{
    [Fact]
    public void Driving_into_the_first_stop_and_standing_there_lets_passengers_off_and_moves_the_target_on()
    {
        // The road to the stop is ours alone.
        using var w = TestWorld.Create().Seed(3).Level("Level_1").Traffic(false).Build();

        var route = SceneObject.Find("Scenario")!.GetComponent<ScenarioReusable>()!;
        var first = route.stops[0];
        var second = route.stops[1];
        // A busy stop, so at least a third of a full bus gets off.
        first.GetComponent<BusStopVariables>()!.highExitChance = true;
        var bus = CommonVariables.player!;
        var bc = bus.GetComponent<BusController>()!;
        var cc = bus.GetComponent<CarController>()!;
        var rb = bus.GetComponent<RigidBody>()!;
        Assert.Equal(first.GetComponent<BusStopVariables>()!.id, bc.targetID);
        Assert.Same(first, route.arrowScript!.target);
        int seats = CommonVariables.numberOfSeats;
        Assert.True(seats >= 3, $"{seats} seats");
        CommonVariables.hud!.ChangePas(seats);

        // On the kerb lane two cells before the stop, facing the way it serves.
        var part = first.FindChild("BusStopRoadPart")!;
        var heading = part.Transform.Up;
        var lane = part.Transform.Position.XY();
        bus.Transform.Position = new Vector3(lane - heading * 16f, 0f);
        bus.Transform.Rotation = part.Transform.Rotation;
        rb.velocity = Vector2.Zero;
        w.Frames();

        float Along() => Vector2.Dot(rb.position - lane, heading);
        int chosen = -1, alightedMoving = 0, lastAlighted = 0;
        bool braking = false;
        for (int f = 0; f < 900; f++)
        {
            // Gas up to the stop, then the brake until the bus stands, then hands off.
            bool gas = !braking && Along() < -2.5f;
            if (!gas && !braking) braking = true;
            Input.SetVirtualKey(Key.Up, gas);
            Input.SetVirtualKey(Key.Down, braking && !cc.stop);
            w.Frames();
            if (chosen < 0 && bc.stopNumber == 1) chosen = bc.exitingPas + RunStats.alighted;
            if (RunStats.alighted != lastAlighted && !cc.stop) alightedMoving++;
            lastAlighted = RunStats.alighted;
        }
        Input.SetVirtualKey(Key.Up, false);
        Input.SetVirtualKey(Key.Down, false);

        Assert.True(cc.stop, $"the bus still rolls at {cc.currentVelocity}");
        Assert.InRange(Along(), -3f, 3f);
        Assert.InRange(chosen, seats / 3, seats);
        Assert.True(chosen >= 1);
        Assert.Equal(chosen, RunStats.alighted);
        Assert.Equal(0, alightedMoving);
        var walkers = new List<PedestrianController>();
        SceneManager.Active.FindComponents(walkers);
        Assert.Equal(chosen, walkers.Count(p => p.skipStop));

        Assert.Equal(1, route.currentStop);
        Assert.Equal(second.GetComponent<BusStopVariables>()!.id, bc.targetID);
        Assert.Same(second, route.arrowScript.target);
    }
}
