using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Game.Tests.Rail;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>A vehicle without a driving AI (the player's bus, a broken-down car) says nothing of why it
/// stands: close behind another vehicle or a closed crossing it is queueing, and cars behind wait
/// rather than drive round it into the queue's oncoming lane.</summary>
[Collection("Game")]
public sealed class QueuedVehicleTests
{
    // A ring of streets: the left side runs straight from (0,1) to (0,5).
    private const string Ring = "sssssss|s.....s|s.....s|s.....s|s.....s|s.....s|sssssss";

    public enum Ahead { Nothing, StandingCar, ClosedStopLine, OpenStopLine }

    [Theory]
    [InlineData(Ahead.Nothing, true)]
    [InlineData(Ahead.StandingCar, false)]
    [InlineData(Ahead.ClosedStopLine, false)]
    [InlineData(Ahead.OpenStopLine, true)]
    public void A_car_passes_a_standing_vehicle_only_when_nothing_holds_that_one_up(Ahead ahead, bool passes)
    {
        using var w = TestWorld.Create().Build();
        var layout = LevelBuilder.Build(w.Scene, RoadFixture.Parse(Ring));
        Vector2 Lane(int row, float along) => layout.CellCentre(new MapCell(0, row)) + new Vector2(-0.75f, -along);
        float down = MapDir.Down.Rotation();

        var stander = w.Car(Lane(3, 0f), down, enable: false);
        var front = Lane(3, AiCar.Length + 1f);
        switch (ahead)
        {
            case Ahead.StandingCar: w.Car(front, down, enable: false); break;
            case Ahead.ClosedStopLine or Ahead.OpenStopLine:
                var line = w.Scene.Instantiate(RailTemplates.StopLine(front, new Vector2(RailFeature.CrossingLane, 0.3f), down));
                line.GetComponent<BoxCollider>()!.enabled = ahead == Ahead.ClosedStopLine;
                break;
        }
        var car = w.Car(Lane(1, -2f), down);
        Rng.Source = RailFixture.Plenty(0.7, 400);

        bool pulledOut = false;
        for (int f = 0; f < 1500 && !pulledOut; f++)
        {
            w.Frames();
            pulledOut |= car.passing != null;
        }
        Assert.Equal(passes, pulledOut);
    }
}
