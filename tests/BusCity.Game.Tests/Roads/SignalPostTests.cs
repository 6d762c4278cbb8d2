/*
 * Builds each level's road map and checks where its traffic-light heads stand. LevelNames feeds
 * one run per level; the test counts the heads against the map, then samples points on each post
 * and its housings with Footprint. Those world points are tested against the road colliders and
 * against each bus stop's bay.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Roads;

/// <summary>Every level's traffic-light posts: solid, breakable, and out of the way of driving and stopping.</summary>
public class SignalPostTests
{
    // Each housing's upright footprint in its own frame.
    private static readonly Vector2 HousingSize = new(0.75f, 2f);

    public static TheoryData<string> LevelNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in Levels.Names) data.Add(n);
        return data;
    }

    // The corners and middle of a box of this size around a point, turned with its owner.
    private static IEnumerable<Vector2> Footprint(SceneObject o, Vector2 size, Vector2 offset = default)
    {
        // Steps of -1, 0 and 1 on both axes give nine points, edge midpoints included. For a
        // housing of 0.75 by 2 the outermost lie at 0.375 and 1 from its centre.
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
                yield return o.Transform.TransformPoint(new Vector3(offset + new Vector2(i * size.X, j * size.Y) / 2f, 0f)).XY();
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Posts_and_housings_stand_off_the_asphalt_and_out_of_every_stop_bay(string level)
    {
        var file = Levels.Load(level);
        using var w = TestWorld.Create().Scene("post test").Road(file).Build();
        var heads = w.Scene.Find("TrafficLights")?.Children ?? new List<SceneObject>();
        // One head is due for each arm of a signalled junction, so a three-armed one adds 3. A
        // level without a TrafficLights object must expect 0.
        Assert.Equal(file.Roads.Where(r => r.Shape == RoadShape.Junction && r.WithSignal).Sum(r => MapDirs.All.Count(d => r.Arm(d) != RoadWidth.None)), heads.Count);

        // OfType drops stops that have no road part, since FindChild may return null.
        var bays = w.Scene.FindAllWithTag("BusStop").Select(s => s.FindChild("BusStopRoadPart")).OfType<SceneObject>().ToList();
        foreach (var head in heads)
        {
            var box = head.GetComponent<BoxCollider>();
            Assert.True(box is { isTrigger: false, enabled: true }, $"{head.Name} has no solid post");
            Assert.Equal(SignBroke.Tag, head.Tag);
            Assert.NotNull(head.GetComponent<SignBroke>());

            var points = Footprint(head, box!.size).ToList();
            foreach (var housing in head.Children)
                points.AddRange(Footprint(housing, HousingSize));
            foreach (var p in points)
            {
                Assert.True(Physics2D.OverlapPoint(p, 1 << Layers.Road) == null, $"{level}: {head.Name} reaches the asphalt at {p}");
                foreach (var bay in bays)
                {
                    // Moving the point into the bay's own frame makes the test a plain box check
                    // whatever way the stop is turned. The box is widened by 0.5 on each side, and
                    // a point is inside only if both axes are.
                    var local = bay.Transform.InverseTransformPoint(new Vector3(p, 0f)).XY();
                    var half = BusStopTemplates.RoadPartSize / 2f;
                    Assert.False(MathF.Abs(local.X) < half.X + 0.5f && MathF.Abs(local.Y) < half.Y + 0.5f,
                        $"{level}: {head.Name} stands in the bay of {bay.Parent?.Name} at {p}");
                }
            }
        }
    }
}
