using System.Numerics;
using BusCity.Game.Catalogue;
using BusCity.Game.Templates;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Game.Tests.Traffic;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rail;

/// <summary>A streetcar and a car turning across its rails at one junction: whoever is inside clears it,
/// whoever has not gone in waits, so neither ever stands in the other's way for good.</summary>
public sealed class StreetcarJunctionTests : IDisposable
{
    // Two blocks of streets; the bottom street has a signalled T-junction at (4,3).
    private const string Rows = "sssssssss|s...s...s|s...s...s|sssssssss";
    private const string Junction = "RoadIntersectionSmall (4,3)";

    private readonly TestWorld _w = TestWorld.Create().Road(RoadFixture.Parse(Rows)).Build();

    public StreetcarJunctionTests()
    {
        if (_w.Scene.FindComponent<SignalPhase>() is { } clock) clock.startInStart = false;
        Rng.Source = RailFixture.Plenty(0.9, 2000);
    }

    public void Dispose() => _w.Dispose();

    // In the right-hand lane of a row-3 cell, `along` units past its centre.
    private Vector2 Lane(int col, MapDir heading, float along)
    {
        var h = heading.Vector();
        return _w.Layout.CellCentre(new MapCell(col, 3)) + h * along + new Vector2(h.Y, -h.X) * 0.75f;
    }

    // The level's lorry, the longest body that turns there.
    private CarAIKeys Lorry(Vector2 at) => Traffic(_w, "Truck_Green", at, MapDir.Right);

    // One of the level's traffic cars, driving.
    private static CarAIKeys Traffic(TestWorld w, string name, Vector2 at, MapDir heading)
    {
        var template = CarTemplates.Create(CarCatalogue.All.First(r => r.Name == name));
        var ai = w.Scene.Instantiate(template, new Vector3(at, 0f), heading.Rotation()).GetComponent<CarAIKeys>()!;
        ai.enabled = true;
        return ai;
    }

    // Any part of the body over the junction's square.
    private bool Inside(StreetcarAI tram)
    {
        float x = tram.transform.Position.X, centre = _w.Layout.CellCentre(new MapCell(4, 3)).X;
        return MathF.Abs(x - centre) < StreetcarAI.JunctionHalf + RailTemplates.StreetcarSize.Y / 2f;
    }

    private static bool Inside(CarAIKeys car) => car.roadType == "intersection" && car.road?.Name == Junction;

    /// <summary>Westbound streetcar along row 3 waiting at red; a lorry coming east that turns left up
    /// column 4 across the rails, `back` units behind the junction when the light turns green. One that
    /// arrives while the streetcar is still crawling off its line is the one that used to drive in beside
    /// it, each then held up by the other for good.</summary>
    [Theory]
    [MemberData(nameof(Backs))]
    public void A_streetcar_and_a_lorry_turning_across_its_rails_both_get_through(float back)
    {
        SignalPhase.phase = 4;
        var start = Lane(7, MapDir.Left, 0f);
        var tram = _w.Streetcar(_w.Track(start, 90f, 34), start, 90f);
        _w.Seconds(10f);
        Assert.False(Inside(tram), "the streetcar ran the red light");
        Assert.True(tram.speed < 0.05f);

        SignalPhase.phase = 1;
        // Every draw from here on turns the lorry left.
        Rng.Source = RailFixture.Plenty(0.1, 2000);
        var car = Lorry(Lane(4, MapDir.Right, -back));
        bool together = false;
        float tramPast = 0f, carPast = 0f;
        for (int f = 0; f < 50 * 30 && (tramPast == 0f || carPast == 0f); f++)
        {
            _w.Frames();
            together |= Inside(tram) && Inside(car);
            if (tramPast == 0f && tram.transform.Position.X < _w.Layout.CellCentre(new MapCell(3, 3)).X) tramPast = Time.time;
            if (carPast == 0f && car.At().Y > _w.Layout.CellCentre(new MapCell(4, 2)).Y) carPast = Time.time;
        }
        Assert.True(tramPast > 0f, $"the streetcar never got through, at {tram.transform.Position}");
        Assert.True(carPast > 0f, $"the lorry never got through, at {car.At()}");
        Assert.False(together, "both drove into the junction at once");
        _w.Frames(100);
        var iv = _w.Layout.PieceAt(new MapCell(4, 3))!.GetComponent<IntersectionVariables>()!;
        Assert.False(iv.busy || iv.busyLeft, "a lock was left behind");
    }

    public static IEnumerable<object[]> Backs() => Enumerable.Range(0, 37).Select(i => new object[] { 8f + i * 0.5f });

    [Fact]
    public void A_streetcar_waits_at_the_stop_line_while_its_way_out_is_blocked_and_goes_once_it_clears()
    {
        SignalPhase.phase = 1;
        var start = Lane(7, MapDir.Left, 0f);
        var tram = _w.Streetcar(_w.Track(start, 90f, 34), start, 90f);
        // Standing in the lane just past the junction.
        var block = _w.Block(Lane(3, MapDir.Left, 0f), new Vector2(2.2f, 1.2f), Layers.Car);
        block.AddComponent<RigidBody>().bodyType = BodyType.Kinematic;
        _w.Seconds(12f);
        Assert.False(Inside(tram), $"the streetcar drove into the junction at {tram.transform.Position}");
        Assert.True(tram.speed < 0.05f);
        Assert.Null(tram.LockedAt);

        Behaviour.Remove(block);
        _w.Seconds(10f);
        Assert.True(tram.transform.Position.X < _w.Layout.CellCentre(new MapCell(2, 3)).X, $"never went on from {tram.transform.Position}");
    }

    /// <summary>A street corner: the streetcar comes up column 0 and turns right onto row 0, a car comes
    /// west along row 0 and turns left down column 0, let go `delay` seconds after the streetcar. Round
    /// the corner the streetcar's body swings across the car's lane: whichever reaches the corner first
    /// has it, and the other waits short of it.</summary>
    [Theory]
    [MemberData(nameof(Delays))]
    public void A_streetcar_and_a_car_turning_the_other_way_round_a_corner_both_get_round(float delay)
    {
        using var w = TestWorld.Create().Road(RoadFixture.Parse("sssss|s...s|s...s|s...s|sssss", "tram A 0 0 0 4 0 4 4 0 4")).Build();
        Rng.Source = RailFixture.Plenty(0.9, 2000);
        var track = w.Scene.Find(RailFollower.ParentName)!;
        var points = new List<SceneObject>();
        RailFollower.Collect(track, points);
        // Two cells down column 0, heading up.
        var from = w.Layout.CellCentre(new MapCell(0, 2));
        var start = points.Where(p => p.Name != RailFollower.ParentName && MathF.Abs(p.Transform.Rotation) < 1f)
            .OrderBy(p => (p.Transform.Position.XY() - from).LengthSquared()).First();
        var tram = w.Streetcar(track, start.Transform.Position.XY(), 0f);
        w.Seconds(delay);
        var car = Traffic(w, "Car_Suv_Graphite", w.Layout.CellCentre(new MapCell(3, 0)) + new Vector2(0f, 0.75f), MapDir.Left);

        bool tramRound = false, carRound = false;
        for (int f = 0; f < 50 * 40 && !(tramRound && carRound); f++)
        {
            w.Frames();
            tramRound |= tram.transform.Position.X > w.Layout.CellCentre(new MapCell(2, 0)).X;
            carRound |= car.At().Y < w.Layout.CellCentre(new MapCell(0, 2)).Y;
        }
        Assert.True(tramRound, $"the streetcar never got round, at {tram.transform.Position}");
        Assert.True(carRound, $"the car never got round, at {car.At()}");
        // Once round, the corner is free again (the next one may be claimed by then).
        Assert.NotEqual(w.Layout.CellCentre(new MapCell(0, 0)), tram.ClaimedCorner);
    }

    public static IEnumerable<object[]> Delays() => Enumerable.Range(0, 25).Select(i => new object[] { i * 0.25f });

    [Fact]
    public void A_streetcar_claims_the_street_corners_of_its_loop_but_not_a_junction_it_turns_in()
    {
        // The loop's corners (0,0) and (0,3) are street corners, (3,0) and (3,3) junctions of the middle street.
        using var w = TestWorld.Create().Road(RoadFixture.Parse("sssssss|s..s..s|s..s..s|sssssss", "tram A 1 0 0 3 0 3 3 0 3")).Build();
        Rng.Source = RailFixture.Plenty(0.9, 2000);
        var tram = w.Scene.FindComponent<StreetcarAI>()!;
        var claimed = new HashSet<MapCell>();
        for (int f = 0; f < 50 * 60; f++)
        {
            w.Frames();
            if (tram.ClaimedCorner is { } c && w.Layout.File.TryGetCell(c, out var cell)) claimed.Add(cell);
        }
        Assert.Equal(new[] { new MapCell(0, 0), new MapCell(0, 3) }, claimed.OrderBy(c => c.Row));
    }

    /// <summary>A car's bumper rays on a streetcar standing at a stop line (at the origin heading east): one
    /// finishing a left turn in the other lane, its side ray across the streetcar's nose (as a tanker stood
    /// at (7,2) on Level_2), is not in its way; one head-on in the streetcar's lane or behind it is.</summary>
    [Theory]
    [InlineData(4.48f, 1.44f, 98f, false)]
    [InlineData(5.2f, 0f, 90f, true)]
    [InlineData(-5.6f, 0f, 270f, true)]
    public void A_streetcar_in_the_other_lane_does_not_stop_a_car_whose_side_ray_grazes_it(float x, float y, float rotation, bool stops)
    {
        var at = new Vector2(200f, 200f);
        var tram = _w.Streetcar(_w.Track(at, 270f, 3), at, 270f);
        _w.Frames(2);
        tram.enabled = false;
        var car = Traffic(_w, "Truck_Tanker", at + new Vector2(x, y), MapDir.Up);
        car.Owner.Transform.Rotation = rotation;
        car.roadType = "preIntersection";
        _w.Frames(2);
        car.DetectObstacles();
        Assert.True(car.hit_1 || car.hit_2 || car.hit_3, "no ray reaches the streetcar: the case shows nothing");
        Assert.Equal(stops, car.obstacles);
    }
}
