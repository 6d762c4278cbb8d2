using System.Numerics;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>Cars meeting at a crossing of small streets: the crossing locks and the stuck watch.</summary>
public sealed class CrossingTests
{
    // A block of streets with a crossing in the middle at (3,3); its approaches from above and below
    // are the pieces (3,2) ("Down") and (3,4) ("Up").
    private const string Rows = "sssssss|s..s..s|s..s..s|sssssss|s..s..s|s..s..s|sssssss";

    private sealed class Crossing : IDisposable
    {
        public Crossing(ScriptedRandom draws)
        {
            World = TestWorld.Create().Road(RoadFixture.Parse(Rows)).Build();
            Layout = World.Layout;
            // The light stays green for the main direction: the locks alone decide.
            if (World.Scene.FindComponent<SignalPhase>() is { } clock) clock.startInStart = false;
            SignalPhase.phase = 4;
            Rng.Source = draws;
            Junction = Layout.PieceAt(new MapCell(3, 3))!.GetComponent<IntersectionVariables>()!;
        }

        public TestWorld World { get; }
        public LevelLayout Layout { get; }
        public IntersectionVariables Junction { get; }

        /// <summary>A car in the right-hand lane of a cell heading that way, some way past the cell's centre.</summary>
        public CarAIKeys CarOn(int col, int row, MapDir heading, float along)
        {
            var h = heading.Vector();
            var at = Layout.CellCentre(new MapCell(col, row)) + h * along + new Vector2(h.Y, -h.X) * 0.75f;
            return World.Car(at, heading.Rotation());
        }

        public void Dispose() => World.Dispose();
    }

    // Draws for the turn decisions in the order the cars reach their approaches, then plenty to spare.
    private static ScriptedRandom Draws(params double[] first)
    {
        var s = new ScriptedRandom(first);
        for (int i = 0; i < 40; i++) s.Enqueue(0.5);
        return s;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_straight_goer_and_an_oncoming_left_turner_never_cross_together(bool leftTurnerFirst)
    {
        // The left-turner comes down from above (its left turn crosses the way up), the other goes straight up.
        using var c = new Crossing(leftTurnerFirst ? Draws(0.49, 0.39, 0.5) : Draws(0.5, 0.49, 0.39));
        CarAIKeys left, straight;
        if (leftTurnerFirst)
        {
            left = c.CarOn(3, 2, MapDir.Down, 1f);
            straight = c.CarOn(3, 5, MapDir.Up, 0f);
        }
        else
        {
            straight = c.CarOn(3, 4, MapDir.Up, 1f);
            left = c.CarOn(3, 1, MapDir.Down, 0f);
        }

        bool together = false, waited = false;
        (int dir, string pos)? leftCrossing = null, straightCrossing = null;
        bool leftThrough = false, straightThrough = false;
        for (int f = 0; f < 500 && !(leftThrough && straightThrough); f++)
        {
            c.World.Frames();
            bool leftIn = InCrossing(left), straightIn = InCrossing(straight);
            together |= leftIn && straightIn;
            if (leftIn) leftCrossing ??= (left.randomDirection, left.intersectionPos);
            if (straightIn) straightCrossing ??= (straight.randomDirection, straight.intersectionPos);
            leftThrough |= left.road?.Name == "RoadPreIntersectionSmall (4,3)";
            straightThrough |= straight.road?.Name == "RoadPreIntersectionSmall (3,2)" && !straight.toIntersection;
            var second = leftTurnerFirst ? straight : left;
            waited |= second.roadType == "preIntersection" && second.toIntersection && second.gas == 0
                && (leftTurnerFirst ? leftIn : straightIn);
        }

        Assert.Equal((-1, "Down"), leftCrossing);
        Assert.Equal((0, "Up"), straightCrossing);
        Assert.True(waited, "the second car never waited at the stop point");
        Assert.False(together, "both cars were in the crossing at once");
        Assert.True(leftThrough && straightThrough, "a car never got through");
        // Once both are clear of the crossing its locks are free again.
        c.World.Frames(30);
        Assert.False(c.Junction.busy);
        Assert.False(c.Junction.busyLeft);
        Assert.Equal("", c.Junction.intersectionPos);
        Assert.Equal("", c.Junction.intersectionLeftPos);
    }

    private static bool InCrossing(CarAIKeys car) => car.roadType == "intersection" && car.road?.Name == "RoadIntersectionSmall (3,3)";

    [Fact]
    public void A_left_turner_stuck_in_the_crossing_backs_out_for_a_second_after_standing_through_a_whole_watch()
    {
        using var c = new Crossing(Draws(0.49, 0.39));
        var car = c.CarOn(3, 2, MapDir.Down, 2f);
        int frame = 0;
        while (car.roadType != "intersection" && frame++ < 100) c.World.Frames();
        Assert.Equal(-1, car.randomDirection);
        int entered = frame;
        // A broken-down vehicle stands across its way out: the car halts inside.
        var up = car.Owner.Transform.Up;
        c.World.Block(car.At() + up * 3.4f, new Vector2(4f, 3f), Layers.Car);
        // Seen in one frame, braked for in the next.
        c.World.Frames(2);
        frame += 2;

        var rb = car.rb!;
        Vector2 before = default;
        int stuckAt = -1, freedAt = -1;
        for (; frame < entered + 1700 && freedAt < 0; frame++)
        {
            // The watch runs after the frame's inputs are decided: they follow it one frame later.
            bool wasStuck = car.stuck;
            // Halting, the car brakes only while it still rolls forward fast.
            bool rolling = Vector2.Dot(rb.velocity, car.Owner.Transform.Up) > CarAIKeys.BrakeAbove;
            c.World.Frames();
            if (car.stuck && stuckAt < 0)
            {
                stuckAt = frame;
                before = rb.position;
            }
            if (stuckAt >= 0 && !car.stuck) freedAt = frame;
            Assert.Equal(wasStuck ? (-1, 0) : (rolling ? car.gas : 0, car.turn), (car.gas, car.turn));
        }

        // The first look only notes the place, the second finds it unchanged: 30 s after the turn began.
        Assert.InRange((stuckAt - entered) * 0.02f, 29.9f, 30.1f);
        Assert.InRange((freedAt - stuckAt) * 0.02f, 0.95f, 1.05f);
        var moved = rb.position - before;
        Assert.True(Vector2.Dot(moved, car.Owner.Transform.Up) < -0.3f, $"moved {moved} while backing out");
        c.World.Frames();
        Assert.Equal(0, car.gas); // and waits again
    }
}
