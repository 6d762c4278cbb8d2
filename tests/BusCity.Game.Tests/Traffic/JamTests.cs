using System.Numerics;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>The jams the dense town locked up in for good: a crossing lock freed under the cars
/// still holding it, a car standing in a crossing whose way out is full or crawling, two cars nose to nose and a
/// car on a bend whose look along its lane crossed its own body.</summary>
public sealed class JamTests : IDisposable
{
    // A block of streets with a crossing in the middle at (3,3).
    private const string CrossingRows = "sssssss|s..s..s|s..s..s|sssssss|s..s..s|s..s..s|sssssss";
    // A ring of straights and corners, no junction.
    private const string RingRows = "sssss|s...s|s...s|s...s|s...s|s...s|sssss";

    private readonly TestWorld _w = TestWorld.Create().Build();
    private LevelLayout? _layout;

    public void Dispose() => _w.Dispose();

    private void Build(string rows, bool straightOn)
    {
        _layout = LevelBuilder.Build(_w.Scene, RoadFixture.Parse(rows));
        if (_w.Scene.FindComponent<SignalPhase>() is { } clock) clock.startInStart = false;
        SignalPhase.phase = 4;
        if (!straightOn) return;
        var draws = new ScriptedRandom(Array.Empty<double>());
        for (int i = 0; i < 200; i++) draws.Enqueue(0.5);
        Rng.Source = draws;
    }

    // On the lane of its heading (right of the centre line), or `side` off the centre line.
    private CarAIKeys CarOn(int col, int row, MapDir heading, float along, float side = 0.75f, float turnedBy = 0f)
    {
        var h = heading.Vector();
        var at = _layout!.CellCentre(new MapCell(col, row)) + h * along + new Vector2(h.Y, -h.X) * side;
        return _w.Car(at, heading.Rotation() + turnedBy);
    }

    [Theory]
    // Cars holding the crossing lock, one after another letting go: what the record shows after each.
    [InlineData("Up,Up", "Up,")]
    [InlineData("Up,Down", "Down,")]
    [InlineData("Up,Down,Down", "Down,Down,")]
    [InlineData("Up,Down,Up", "Several,Up,")]
    public void A_car_leaving_the_crossing_frees_only_its_own_share_of_the_lock(string approaches, string shownAfterEach)
    {
        var iv = _w.Scene.CreateObject("Junction").AddComponent<IntersectionVariables>();
        var cars = approaches.Split(',').Select((a, i) =>
        {
            var car = _w.Car(new Vector2(10f * i, 0f), enable: false);
            car.intersectionPos = a;
            car.randomDirection = 0;
            car.TakeLock(iv);
            return car;
        }).ToList();
        var shown = shownAfterEach.Split(',');
        for (int i = 0; i < cars.Count; i++)
        {
            cars[i].ReleaseLock();
            Assert.Equal(shown[i] != "", iv.busy);
            Assert.Equal(shown[i], iv.intersectionPos);
        }
        Assert.False(iv.busyLeft);
    }

    [Fact]
    public void A_car_waits_at_the_stop_line_while_its_way_out_of_the_crossing_is_full_and_then_crosses()
    {
        Build(CrossingRows, straightOn: true);
        var car = CarOn(3, 1, MapDir.Down, 0f);
        // A car stands on the way out, just beyond the crossing, in the lane the car would take.
        var standing = CarOn(3, 4, MapDir.Down, -1.5f);
        standing.enabled = false;
        bool entered = false;
        for (int f = 0; f < 1200; f++)
        {
            _w.Frames();
            entered |= car.roadType == "intersection";
        }
        Assert.False(entered, "the car drove into the crossing with no room beyond it");
        Assert.True(car.toIntersection, "the car never reached the stop line");
        var iv = _layout!.PieceAt(new MapCell(3, 3))!.GetComponent<IntersectionVariables>()!;
        Assert.False(iv.busy, "waiting at the stop line, the car held up the other approaches");

        standing.Owner.SetActive(false);
        for (int f = 0; f < 1500 && car.road?.Name != "RoadPreIntersectionSmall (3,4)"; f++) _w.Frames();
        Assert.Equal("RoadPreIntersectionSmall (3,4)", car.road?.Name);
    }

    [Theory]
    // The vehicle on the way out pulls away at this speed; whether the car must wait until it is clear.
    [InlineData(0.5f, true)]
    [InlineData(2f, true)]
    [InlineData(6f, false)]
    public void A_car_follows_a_vehicle_out_of_the_crossing_only_once_it_drives_away_briskly(float speed, bool waitsTillClear)
    {
        Build(CrossingRows, straightOn: true);
        var car = CarOn(3, 1, MapDir.Down, 0f);
        // A slow bus pulling out of a corner ahead: a car on its tail ran into it in the crossing.
        var ahead = CarOn(3, 4, MapDir.Down, -1.5f);
        ahead.enabled = false;
        for (int f = 0; f < 600; f++) _w.Frames();
        Assert.True(car.toIntersection && car.roadType != "intersection", "the car did not wait at the stop line");

        float edge = _layout!.CellCentre(new MapCell(3, 3)).Y - LevelFile.CellSize / 2f;
        var body = ahead.Owner.GetComponent<RigidBody>()!;
        float beyondAtStart = float.NaN;
        for (int f = 0; f < 120 * 8 && float.IsNaN(beyondAtStart); f++)
        {
            body.velocity = MapDir.Down.Vector() * speed;
            _w.Frames();
            if (car.gas > 0f) beyondAtStart = edge - ahead.At().Y;
        }
        Assert.False(float.IsNaN(beyondAtStart), "the car never drove on from the stop line");
        if (waitsTillClear)
            Assert.True(beyondAtStart > CarAIKeys.ExitRoom, $"the car drove on with the crawling vehicle {beyondAtStart:0.0} beyond the crossing");
        else
            Assert.True(beyondAtStart < CarAIKeys.ExitRoom, $"the car waited until the vehicle driving away was {beyondAtStart:0.0} beyond the crossing");
        for (int f = 0; f < 120 * 4 && car.roadType != "intersection"; f++)
        {
            body.velocity = MapDir.Down.Vector() * speed;
            _w.Frames();
        }
        Assert.Equal("intersection", car.roadType);
    }

    [Theory]
    // How far each car stands off the centre line, and how far it is turned towards it.
    [InlineData(0f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(0.1f, 10f)]
    public void Two_cars_nose_to_nose_on_a_straight_get_past_each_other(float side, float turnedBy)
    {
        Build(RingRows, straightOn: false);
        var down = CarOn(0, 3, MapDir.Down, -1.6f, side, turnedBy);
        var up = CarOn(0, 3, MapDir.Up, -1.6f, side, turnedBy);
        float downStart = down.At().Y, upStart = up.At().Y;
        bool faced = false;
        bool Past() => down.At().Y < upStart - 4f && up.At().Y > downStart + 4f;
        for (int f = 0; f < 120 * 30 && !Past(); f++)
        {
            _w.Frames();
            faced |= down.obstacles && up.obstacles && down.rb!.velocity.Length() < 0.2f && up.rb!.velocity.Length() < 0.2f;
        }
        Assert.True(faced, "the cars never stood in each other's way");
        Assert.True(down.At().Y < upStart - 4f, "the car heading down never got past");
        Assert.True(up.At().Y > downStart + 4f, "the car heading up never got past");
    }

    [Theory]
    // Swung past its lane on a bend, the car's point lies far round to one side or behind it.
    [InlineData(-120f)]
    [InlineData(170f)]
    public void A_car_swung_past_its_lane_on_a_bend_is_not_held_up_by_its_own_body(float pointAt)
    {
        var car = _w.Car(Vector2.Zero);
        _w.Frames();
        car.roadType = "turnSmall";
        float a = pointAt * MathF.PI / 180f;
        car.desireDirection = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 5f;
        car.DetectObstacles();
        Assert.False(car.obstacles, "the car found itself in its way");
    }
}
