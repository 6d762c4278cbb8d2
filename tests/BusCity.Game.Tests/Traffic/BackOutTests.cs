using System.Numerics;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>The stuck watch backs a blocked left-turner out of the crossing only when its way back is free:
/// a long body backed into a queue swings into the lane beside it and meets the cars coming out head-on.</summary>
public sealed class BackOutTests : IDisposable
{
    private const string Rows = "sssssss|s..s..s|s..s..s|sssssss|s..s..s|s..s..s|sssssss";

    private readonly TestWorld _w = TestWorld.Create().Build();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_blocked_left_turner_with_a_car_close_behind_waits_and_backs_out_once_the_way_back_is_free()
    {
        var layout = LevelBuilder.Build(_w.Scene, RoadFixture.Parse(Rows));
        if (_w.Scene.FindComponent<SignalPhase>() is { } clock) clock.startInStart = false;
        SignalPhase.phase = 4;
        // The first car from above turns left.
        var draws = new ScriptedRandom(new double[] { 0.49, 0.39 });
        for (int i = 0; i < 40; i++) draws.Enqueue(0.5);
        Rng.Source = draws;
        var h = MapDir.Down.Vector();
        var car = _w.Car(layout.CellCentre(new MapCell(3, 1)) + new Vector2(h.Y, -h.X) * 0.75f, MapDir.Down.Rotation());
        for (int f = 0; f < 300 && !(car.roadType == "intersection" && car.road?.Name == "RoadIntersectionSmall (3,3)"); f++)
            _w.Frames();
        Assert.Equal(-1, car.randomDirection);

        var up = car.Owner.Transform.Up;
        _w.Block(car.At() + up * 3.4f, new Vector2(4f, 3f), Layers.Car);
        var behind = _w.Block(car.At() - up * (AiCar.Length / 2f + 1.2f), new Vector2(1.2f, 1.2f), Layers.Car);

        // Two looks of the watch and more: the car stays where it is.
        for (int f = 0; f < 2000; f++)
        {
            _w.Frames();
            Assert.False(car.stuck, $"the car backed into the car behind it after {f} frames");
        }

        behind.SetActive(false);
        bool backed = false;
        for (int f = 0; f < 1000 && !backed; f++)
        {
            _w.Frames();
            backed = car.stuck;
        }
        Assert.True(backed, "with the way back free the car was never backed out");
    }
}
