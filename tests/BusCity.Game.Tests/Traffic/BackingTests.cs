using System.Numerics;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>A car backing off never runs into what stands behind it: it looks far enough back to stop
/// from the speed it backs at, and brakes there instead of rolling on.</summary>
[Collection("Game")]
public sealed class BackingTests : IDisposable
{
    private const string Ring = "sssssss|s.....s|s.....s|s.....s|s.....s|s.....s|sssssss";

    private readonly TestWorld _w = TestWorld.Create().Build();

    public void Dispose() => _w.Dispose();

    [Theory]
    // Gap from the car's rear bumper to the vehicle standing behind it.
    [InlineData(1.6f)]
    [InlineData(1.8f)]
    [InlineData(2f)]
    [InlineData(3f)]
    [InlineData(4.5f)]
    public void A_wedged_car_backing_off_stops_short_of_a_vehicle_standing_behind(float gap)
    {
        var layout = LevelBuilder.Build(_w.Scene, RoadFixture.Parse(Ring));
        if (_w.Scene.FindComponent<SignalPhase>() is { } clock) clock.startInStart = false;
        SignalPhase.phase = 4;
        Rng.Source = new ScriptedRandom(Enumerable.Repeat(0.7, 40).Select(d => (double)d).ToArray());
        var h = MapDir.Down.Vector();
        var lane = layout.CellCentre(new MapCell(0, 3)) + new Vector2(h.Y, -h.X) * 0.75f;
        var car = _w.Car(lane, MapDir.Down.Rotation());
        // A wall the bumper rays do not see: the car drives against it, stands wedged and backs off.
        _w.Block(lane + h * (AiCar.Length / 2f + 1.1f), new Vector2(2f, 0.5f), 0);
        var behind = _w.Block(lane - h * (AiCar.Length / 2f + gap + 1f), new Vector2(1.2f, 2f), Layers.Car);
        var hits = behind.AddComponent<HitCounter>();

        bool backed = false;
        for (int f = 0; f < 1500; f++)
        {
            _w.Frames();
            backed |= car.Recovering;
            Assert.True(hits.Count == 0, $"the car backed into the vehicle behind it after {f} frames, at {car.At()}");
        }
        Assert.True(backed || gap < CarAIKeys.RecoverGap + 0.5f, "the wedged car never backed off");
    }

    [Theory]
    // The car stands askew in its lane, so it backs off with its wheels turned and its rear swings
    // out to one side; a vehicle stands behind that side, clear of the straight line back.
    [InlineData(25f, 1f)]
    [InlineData(25f, -1f)]
    [InlineData(-25f, 1f)]
    [InlineData(-25f, -1f)]
    public void A_car_backing_off_with_its_wheels_turned_keeps_clear_of_a_vehicle_behind_to_the_side(float askew, float side)
    {
        var layout = LevelBuilder.Build(_w.Scene, RoadFixture.Parse(Ring));
        if (_w.Scene.FindComponent<SignalPhase>() is { } clock) clock.startInStart = false;
        SignalPhase.phase = 4;
        Rng.Source = new ScriptedRandom(Enumerable.Repeat(0.7, 40).Select(d => (double)d).ToArray());
        var h = MapDir.Down.Vector();
        var lane = layout.CellCentre(new MapCell(0, 3)) + new Vector2(h.Y, -h.X) * 0.75f;
        var car = _w.Car(lane, MapDir.Down.Rotation() + askew);
        var up = car.Owner.Transform.Up;
        var right = car.Owner.Transform.Right;
        _w.Block(lane + up * (AiCar.Length / 2f + 0.4f), new Vector2(2.5f, 0.4f), 0).Transform.Rotation = car.Owner.Transform.Rotation;
        var behind = _w.Block(lane - up * (AiCar.Length / 2f + 1.2f) + right * side * 1.1f, new Vector2(0.8f, 0.8f), Layers.Car);
        var hits = behind.AddComponent<HitCounter>();

        for (int f = 0; f < 1500; f++)
        {
            _w.Frames();
            Assert.True(hits.Count == 0, $"the car backed into the vehicle behind it after {f} frames, at {car.At()}");
        }
    }

    private sealed class HitCounter : Behaviour
    {
        public int Count;
        protected internal override void OnCollisionEnter(Collision collision) => Count++;
    }
}
