using System.Numerics;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>The ways two cars used to hold each other up for good: meeting at a crossing at the same
/// moment, a left-turner backed out of the crossing, and oncoming cars on a bend.</summary>
public sealed class GridlockTests : IDisposable
{
    // A block of streets with a crossing in the middle at (3,3).
    private const string Rows = "sssssss|s..s..s|s..s..s|sssssss|s..s..s|s..s..s|sssssss";

    private readonly TestWorld _w = TestWorld.Create().Build();
    private LevelLayout? _layout;

    public void Dispose() => _w.Dispose();

    private IntersectionVariables Crossing()
    {
        _layout = LevelBuilder.Build(_w.Scene, RoadFixture.Parse(Rows));
        if (_w.Scene.FindComponent<SignalPhase>() is { } clock) clock.startInStart = false;
        SignalPhase.phase = 4;
        // Every turn decision past the scripted ones goes straight on.
        var draws = new ScriptedRandom(new double[] { 0.49, 0.39 });
        for (int i = 0; i < 40; i++) draws.Enqueue(0.5);
        Rng.Source = draws;
        return _layout.PieceAt(new MapCell(3, 3))!.GetComponent<IntersectionVariables>()!;
    }

    private CarAIKeys CarOn(int col, int row, MapDir heading, float along)
    {
        var h = heading.Vector();
        var at = _layout!.CellCentre(new MapCell(col, row)) + h * along + new Vector2(h.Y, -h.X) * 0.75f;
        return _w.Car(at, heading.Rotation());
    }

    private static bool InCrossing(CarAIKeys car) => car.roadType == "intersection" && car.road?.Name == "RoadIntersectionSmall (3,3)";

    private static void AssertFree(IntersectionVariables iv)
    {
        Assert.False(iv.busy);
        Assert.False(iv.busyLeft);
        Assert.Equal("", iv.intersectionPos);
        Assert.Equal("", iv.intersectionLeftPos);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_left_turner_and_an_oncoming_car_reaching_the_stop_lines_together_take_turns(int oncoming)
    {
        var junction = Crossing();
        var left = CarOn(3, 1, MapDir.Down, 0f);
        var other = CarOn(3, 5, MapDir.Up, 0f);
        for (int f = 0; f < 100 && !(left.toIntersection && other.toIntersection); f++) _w.Frames();
        // Same distance to the crossing, decided on the same frame: only the stop line tells them apart.
        left.randomDirection = -1;
        other.randomDirection = oncoming;

        bool together = false, leftThrough = false, otherThrough = false;
        for (int f = 0; f < 1500 && !(leftThrough && otherThrough); f++)
        {
            _w.Frames();
            together |= InCrossing(left) && InCrossing(other);
            leftThrough |= left.road?.Name == "RoadPreIntersectionSmall (4,3)";
            otherThrough |= other.road != null && other.road.Name != "RoadPreIntersectionSmall (3,4)"
                && !other.toIntersection && !InCrossing(other);
        }

        Assert.False(together, "both cars drove into the crossing at once");
        Assert.True(leftThrough && otherThrough, "the cars held each other up");
        _w.Frames(30);
        AssertFree(junction);
    }

    [Fact]
    public void A_left_turner_backed_out_of_the_crossing_keeps_its_turn_and_lock_and_frees_them_when_through()
    {
        var junction = Crossing();
        var car = CarOn(3, 1, MapDir.Down, 0f);
        int frame = 0;
        while (!InCrossing(car) && frame++ < 300) _w.Frames();
        Assert.Equal(-1, car.randomDirection);
        // A broken-down vehicle stands across its way out: the stuck watch backs the car out.
        var block = _w.Block(car.At() + car.Owner.Transform.Up * 3.4f, new Vector2(4f, 3f), Layers.Car);
        bool backed = false;
        for (int f = 0; f < 2000 && !(backed && !car.stuck); f++)
        {
            _w.Frames();
            backed |= car.stuck;
        }
        Assert.True(backed, "the car was never backed out");

        // Back over its approach it still turns left from above and holds just the left lock.
        Assert.Equal(-1, car.randomDirection);
        Assert.Equal("Down", car.intersectionPos);
        Assert.True(junction.busyLeft);
        Assert.Equal("Down", junction.intersectionLeftPos);
        Assert.False(junction.busy);

        block.SetActive(false);
        for (int f = 0; f < 500 && car.road?.Name != "RoadPreIntersectionSmall (4,3)"; f++) _w.Frames();
        Assert.Equal("RoadPreIntersectionSmall (4,3)", car.road?.Name);
        _w.Frames(30);
        AssertFree(junction);
    }

    [Theory]
    // Heading towards us with its centre in the other lane: passing, not in the way.
    [InlineData("straight", -0.82f, 180f, false)]
    [InlineData("turnWideToSmall", -0.82f, 180f, false)]
    [InlineData("turnSmall", 0.82f, 180f, false)]
    // In our lane it is in the way, and so is anything going our way or across.
    [InlineData("straight", -0.3f, 180f, true)]
    [InlineData("straight", -0.82f, 0f, true)]
    [InlineData("straight", -0.82f, 90f, true)]
    // In a junction the locks and the rays keep turners and oncoming cars apart.
    [InlineData("intersection", -0.82f, 180f, true)]
    public void An_oncoming_car_in_the_other_lane_does_not_stop_the_car(string roadType, float side, float rotation, bool blocked)
    {
        var car = _w.Car(Vector2.Zero);
        _w.Car(new Vector2(side, 2.9f), rotation, enable: false);
        _w.Frames();
        car.roadType = roadType;
        car.DetectObstacles();
        Assert.True(car.hit_1 || car.hit_2 || car.hit_3, "the rays never reached the other car");
        Assert.Equal(blocked, car.obstacles);
    }
}
