/*
 * Checks the waypoint markers generated for a map, and the routes pedestrians take over them. Two
 * tests use a reduced Level_1: one compares each marker with the ground, road piece and colliders
 * around it, the other lets 24 walkers roam and examines the legs between the markers they
 * reached. The last uses a tiny map to see how a tree affects the markers of its cell. Ground is
 * judged by querying the live physics scene, so the world must be built before the helpers are
 * called.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Pedestrians;

public class WalkwayTests
{
    /// <summary>
    /// First words of the lines kept outside the grid block; a line starting with another word is
    /// dropped unless it is blank or a comment.
    /// </summary>
    private static readonly HashSet<string> MapLines = new() { "title", "spawn", "nosignal", "leftonly", "building", "tree", "name" };

    /// <summary>Level_1's district alone: its grid and scenery, without traffic, parking or stops.</summary>
    private static LevelFile Level1Map()
    {
        bool inGrid = false;
        var kept = new List<string>();
        foreach (var line in File.ReadAllLines(Levels.PathOf("Level_1")))
        {
            var word = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            // The flag goes up before the keep test and down after it, so the "grid" and "end"
            // lines are both kept along with every row between them, whatever a row starts with.
            if (word == "grid") inGrid = true;
            if (inGrid || word.StartsWith('#') || word == "" || MapLines.Contains(word)) kept.Add(line);
            if (word == "end") inGrid = false;
        }
        return LevelFile.Parse(string.Join('\n', kept), "Level_1.txt");
    }

    /// <summary>
    /// Pavement is recognised by a tagged trigger, so other colliders at the same spot are passed
    /// over; asphalt is found by layer instead.
    /// </summary>
    private static bool OnPavement(Vector2 p) =>
        Physics2D.OverlapCircle(p, 0.01f).Any(c => c.isTrigger && c.Owner.CompareTag(Scenery.SidewalkTag));

    private static bool OnAsphalt(Vector2 p) => Physics2D.OverlapPoint(p, 1 << Layers.Road) != null;

    [Fact]
    public void Level_1_markers_lie_on_pavement_footways_and_park_paths_and_on_the_zebras_across_the_asphalt()
    {
        var file = Level1Map();
        using var live = TestWorld.Create().Scene("level test").Road(file).Build();
        var markers = WalkwaysFeature.Markers(live.Layout).ToList();
        Assert.NotEmpty(markers);

        int crossings = 0;
        foreach (var m in markers)
        {
            var p = m.XY();
            Assert.Equal(Layers.Waypoints, m.Layer);
            var c = m.GetComponent<CircleCollider>()!;
            Assert.True(c.isTrigger);
            Assert.Null(m.GetComponent<SpriteRenderer>());
            // The query circle is 0.05 smaller than the required clearance, so a solid collider
            // exactly at the limit does not fail the test.
            Assert.DoesNotContain(Physics2D.OverlapCircle(p, WalkwaysFeature.Clearance - 0.05f), h => !h.isTrigger && h.Owner.Layer == Layers.Default);
            Assert.True(file.TryGetCell(p, out var cell));
            if (m.Name.StartsWith(nameof(WalkwayKind.Crossing), StringComparison.Ordinal))
            {
                crossings++;
                var piece = live.Layout.Pieces[cell];
                // In the piece's own frame one pair of bounds serves roads of every rotation. On
                // an approach the zebra lies off centre, so a local Y of 3.4 passes there, while
                // on a "Ped" piece it must be within 0.5 of the middle.
                var local = piece.Transform.InverseTransformPoint(m.Transform.Position);
                Assert.True(OnAsphalt(p), m.Name);
                bool onZebra = piece.Tag.StartsWith("RoadPreIntersection", StringComparison.Ordinal)
                    ? local.Y is > 2.875f and < 3.875f
                    : piece.Tag.EndsWith("Ped", StringComparison.Ordinal) && MathF.Abs(local.Y) < 0.5f;
                Assert.True(onZebra, $"{m.Name} at {p} on {piece.Name}");
            }
            else
            {
                // Park paths have no sidewalk trigger to rely on, so a grass cell is accepted in
                // place of pavement, but asphalt is still ruled out.
                bool parkPath = file.GroundAt(cell) == GroundKind.Grass;
                Assert.True(OnPavement(p) || parkPath, $"{m.Name} at {p} in {cell}");
                Assert.False(OnAsphalt(p), m.Name);
            }
        }
        // Every zebra and every junction approach has its crossing.
        int approaches = file.Roads.Count(r => r.IsApproach), zebras = file.Roads.Count(r => r.Zebra && !r.IsApproach);
        // Each crossing has two markers, and an approach that also has a zebra counts once: 3
        // approaches and 2 other zebras would need 10.
        Assert.Equal(2 * (approaches + zebras), crossings);
    }

    [Fact]
    public void Pedestrians_walking_level_1_cross_the_road_only_on_crossings_and_keep_moving()
    {
        var file = Level1Map();
        using var live = TestWorld.Create().Scene("level test").Road(file).Build();
        var markers = WalkwaysFeature.Markers(live.Layout).ToList();
        var crossing = markers.Where(m => m.Name.StartsWith(nameof(WalkwayKind.Crossing), StringComparison.Ordinal))
            .Select(m => m.XY()).ToList();
        // Compares squared distance, so points within 0.01 of a crossing marker count as that
        // marker despite float rounding.
        bool IsCrossing(Vector2 p) => crossing.Any(c => Vector2.DistanceSquared(c, p) < 1e-4f);

        var coin = HudTemplates.CoinLabel();
        var walkers = new List<PedestrianController>();
        for (int i = 0; i < 24; i++)
        {
            // Integer division spreads the starts evenly through the marker list: with 240
            // markers, walker 5 starts at marker 50.
            var start = markers[i * markers.Count / 24].Transform.Position;
            walkers.Add(Behaviour.Clone(PedestrianTemplates.Create(i % 4 + 1, coin), start, 0f).GetComponent<PedestrianController>()!);
        }
        var reached = walkers.Select(_ => new List<Vector2>()).ToList();
        for (int f = 0; f < 4500; f++)
        {
            live.Frames();
            for (int i = 0; i < walkers.Count; i++)
            {
                var last = walkers[i].lastWaypoint.XY();
                // Zero means no marker has been reached yet. The value is polled every frame, so
                // it is added only when it differs from the last entry.
                if (last != Vector2.Zero && (reached[i].Count == 0 || reached[i][^1] != last)) reached[i].Add(last);
            }
        }

        foreach (var path in reached)
        {
            // Distinct markers are counted, so a walker pacing between the same two fails however
            // long its path.
            Assert.True(path.Distinct().Count() >= 8, $"a walker stopped finding new markers: {string.Join(" ", path)}");
            for (int k = 1; k < path.Count; k++)
            {
                var (a, b) = (path[k - 1], path[k]);
                if (IsCrossing(a) || IsCrossing(b)) continue;
                // Seven points inside the straight leg are sampled, one every unit on a leg of 8.
                // Legs with a crossing marker at either end are skipped above, since they may lie
                // on the road.
                for (int q = 1; q < 8; q++)
                    Assert.False(OnAsphalt(Vector2.Lerp(a, b, q / 8f)), $"walked from {a} to {b} over the asphalt");
            }
        }
    }

    [Fact]
    public void Scenery_on_a_footway_takes_the_marker_under_it_away()
    {
        var file = RoadFixture.Parse("sssss|s.p.s|sssss", "tree 2 1");
        using var live = TestWorld.Create().Scene("level test").Road(file).Build();
        var tree = file.CellPoint(2, 1);
        // Only markers in the tree's own cell are kept, so those of neighbouring footways cannot
        // affect the count.
        var footway = WalkwaysFeature.Markers(live.Layout)
            .Select(m => m.XY()).Where(p => file.TryGetCell(p, out var c) && c == new MapCell(2, 1)).ToList();

        // The exact count also shows that the tree removes only the marker beneath it; an empty
        // cell would pass the distance check alone.
        Assert.Equal(4, footway.Count); // the cross keeps its four arms
        Assert.DoesNotContain(footway, p => Vector2.Distance(p, tree) < 1f);
    }
}
