using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Game.Tests.Traffic;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rail;

/// <summary>Vehicles beside the rails: a train never sweeps one that stands at a crossing's stop line,
/// pokes a corner over the rails or drives along beside the line, and cars do not drive onto a
/// crossing they cannot clear.</summary>
public sealed class RailBesideRoadTests
{
    // A line heading right (rotation 270) along y = 0.
    private const float Right = 270f;
    private static readonly Vector2 BusSize = new(1.2f, 3.4f);

    /// <summary>A loose bus-sized body on the "Car" layer: what a train that touches it pushes away.</summary>
    private static SceneObject Standing(TestWorld w, Vector2 at, float rotation)
    {
        var o = w.Staged("Standing bus", at, rotation);
        o.Layer = Layers.Car;
        var rb = o.AddComponent<RigidBody>();
        rb.linearDrag = 5f;
        o.AddComponent<BoxCollider>().size = BusSize;
        o.SetActive(true);
        return o;
    }

    [Theory]
    // Across the line from below, its front on the stop line 2.28 before the rails: the train passes.
    [InlineData(0f, -RailFeature.StopLineBack + 0.15f, true)]
    // The same from above, heading down.
    [InlineData(180f, RailFeature.StopLineBack - 0.15f, true)]
    // Its front over the edge of the train's path but short of the centre ray and the old side rays
    // (0.4 either side): the train stops for it.
    [InlineData(0f, -0.5f, false)]
    [InlineData(180f, 0.55f, false)]
    public void A_train_passes_a_bus_at_the_stop_line_and_stops_for_one_over_the_rails(float rotation, float front, bool passes)
    {
        using var w = TestWorld.Create().Scene("rail").Build();
        Rng.Source = RailFixture.Plenty(0.5);
        var line = w.Track(new Vector2(-4, 0), Right, 100);
        float along = rotation == 0f ? 1f : -1f;
        var at = new Vector2(30f, front - along * BusSize.Y / 2f);
        var bus = Standing(w, at, rotation);
        var train = w.Train(line, Vector2.Zero, Right, constantCarriages: true);
        w.Seconds(40f);

        Assert.True(Vector2.Distance(at, bus.Transform.Position.XY()) < 0.05f, $"the train pushed the bus to {bus.Transform.Position.XY()}");
        if (passes) Assert.True(train.Owner.Transform.Position.X > 80f, $"the train stopped at {train.Owner.Transform.Position.X}");
        else
        {
            Assert.True(train.speed < 0.05f);
            Assert.True(train.Owner.Transform.Position.X + RailTemplates.LocomotiveSize.Y / 2f < at.X - BusSize.X / 2f);
        }
    }

    [Fact]
    public void A_bus_driving_along_a_road_beside_the_line_is_never_touched()
    {
        using var w = TestWorld.Create().Scene("rail").Build();
        Rng.Source = RailFixture.Plenty(0.5);
        var line = w.Track(new Vector2(-4, 0), Right, 100);
        // The right-hand lane of a small road whose cell lies beside the rails' cell.
        var at = new Vector2(20f, -LevelFile.CellSize + 0.75f);
        var bus = Standing(w, at, 90f);
        var train = w.Train(line, Vector2.Zero, Right, constantCarriages: true);
        w.Seconds(40f);
        Assert.True(train.Owner.Transform.Position.X > 80f);
        Assert.True(Vector2.Distance(at, bus.Transform.Position.XY()) < 0.05f);
    }

    // A railway across the middle street of two blocks: the crossing is (4,6), the rails along row 6.
    private const string Rows = "sssssssss|s...s...s|s...s...s|s...s...s|sssssssss|s...s...s|s...s...s|s...s...s|sssssssss";

    [Theory]
    // A car standing just past the rails: no room there, the car waits at the stop line.
    [InlineData(2.5f, false)]
    // Room for the car past the rails: it drives over.
    [InlineData(9f, true)]
    public void A_car_drives_onto_an_open_crossing_only_when_it_can_clear_it(float queueBeyond, bool crosses)
    {
        var file = RoadFixture.Parse(Rows, "railway 1 6 7 6");
        using var w = TestWorld.Create().Road(file).Build();
        Rng.Source = RailFixture.Plenty(0.99, 4000);
        float rails = w.Layout.CellCentre(new MapCell(4, 6)).Y;
        float lane = w.Layout.CellCentre(new MapCell(4, 6)).X - 0.75f;
        // Heading down towards the rails from the cell above them.
        var car = w.Car(new Vector2(lane, w.Layout.CellCentre(new MapCell(4, 5)).Y + 1f), 180f);
        var queue = Standing(w, new Vector2(lane, rails - queueBeyond), 180f);
        w.Seconds(12f);

        float front = car.At().Y - AiCar.Length / 2f;
        if (crosses) Assert.True(front < rails - 2f, $"the car stopped with its front at {front - rails} from the rails");
        else
        {
            Assert.True(front > rails + RailFeature.StopLineBack - CarAIKeys.StopLineTolerance - 0.3f,
                $"the car drove onto the crossing, its front {front - rails} from the rails");
            Assert.True(car.obstacles);
        }
        _ = queue;
    }
}
