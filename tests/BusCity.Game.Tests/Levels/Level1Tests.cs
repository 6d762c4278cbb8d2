/*
 * Checks the shipped Level_0 and Level_1 files at three depths: the validator's verdict, the
 * contents of the parsed file, and the physics of the scene built from it. Two small levels
 * written inline show that the validator does report missing lesson parts and a misplaced cone.
 * The physics tests build a TestWorld first, because Physics2D queries see only what has been
 * built, and then probe points with tiny circles. Triggers mark zones such as road, field and
 * sidewalk; colliders that are not triggers are solid.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.LevelFiles;

public sealed class Level1Tests
{
    [Fact]
    public void Level_1_passes_the_validator()
    {
        Assert.Contains("Level_1", Levels.Names);
        Assert.Empty(LevelValidator.Validate(Levels.Load("Level_1")));

        var output = new StringWriter();
        var errors = new StringWriter();
        // ValidateAll must return 0, write nothing to the error writer and name the file as ok in
        // the output.
        Assert.Equal(0, LevelValidator.ValidateAll(output, errors));
        Assert.Equal("", errors.ToString());
        Assert.Contains("Level_1.txt: ok", output.ToString());
    }

    [Fact]
    public void Level_0_passes_the_validator_with_the_lessons_zones_wall_stop_and_one_signalled_crossing()
    {
        var file = Levels.Load("Level_0");
        Assert.Empty(LevelValidator.Validate(file));
        var plan = file.Get<GuidePlan>();
        // Only the names found are sorted, so GuideZones must itself be in sorted order. The
        // comparison is exact: an extra zone fails as a missing one does.
        Assert.Equal(GuideFeature.GuideZones, plan.Zones.Select(z => z.Name).Order());
        Assert.NotNull(plan.Wall);
        Assert.NotEmpty(plan.Lines);
        Assert.NotEmpty(plan.Cones);
        Assert.NotNull(file.Get<StopPlan>().Find(GuideFeature.GuideStop));
        // Any small junction is one the lesson checks the light at: the district has just the one, with lights.
        var junction = Assert.Single(file.Roads, r => r.Shape == RoadShape.Junction);
        Assert.True(junction.WithSignal);
    }

    [Fact]
    public void The_guided_level_must_carry_its_zones_wall_and_stop()
    {
        // A sound ring with a spawn, stops and a route, marked as tutorial but without triggers, a
        // wall or a stop named Bus_Stop. It parses, so these gaps are the validator's to find.
        var file = LevelFile.Parse("tutorial\ngrid\nsss\ns.s\nsss\nend\nspawn 1 0 right\nstop A 1 2 left\nstop B 2 1 up\nroute A B\n",
            "Lesson.txt");
        var problems = LevelValidator.Validate(file);
        foreach (var zone in GuideFeature.GuideZones) Assert.Contains(problems, p => p.Contains("trigger zone named " + zone));
        Assert.Contains(problems, p => p.Contains("needs a wall"));
        Assert.Contains(problems, p => p.Contains("needs a stop named Bus_Stop"));
    }

    [Fact]
    public void A_cone_in_the_lanes_is_reported()
    {
        // Positions are in tiles of 8 units: the first cone is 0.05 × 8 = 0.4 from the centre line
        // of the top road, well within the lanes. The second stands on a tile corner, 4 from the
        // nearest centre lines, and must add no problem, which Single proves.
        var file = LevelFile.Parse("grid\nsss\ns.s\nsss\nend\nspawn 1 0 right\nstop A 1 2 left\nstop B 2 1 up\nroute A B\ncone 1 0.05\ncone 1.5 1.5\n", "cones.txt");
        var problem = Assert.Single(LevelValidator.Validate(file));
        Assert.Contains("line 10: the cone stands on the carriageway of (1,0)", problem);
    }

    [Fact]
    public void Level_1_is_a_district_with_every_kind_of_road_and_ground()
    {
        var file = Levels.Load("Level_1");

        Assert.True(file.Columns >= 12 && file.Rows >= 12, $"{file.Columns}×{file.Rows}");
        var kinds = file.Roads.Select(r => r.Kind).ToHashSet();
        // Searching for a kind that is absent, rather than comparing sets, makes a failure name
        // the missing one.
        Assert.DoesNotContain(RoadPieces.AllKinds, k => !kinds.Contains(k));
        var junctions = file.Roads.Where(r => r.Shape == RoadShape.Junction).ToList();
        Assert.Contains(junctions, j => j.IsT);
        Assert.Contains(junctions, j => !j.IsT);
        // The junctions with three arms must between them show all four rotations.
        Assert.Equal(4, junctions.Where(j => j.IsT).Select(j => j.TIntersectionRot).Distinct().Count());

        var cells = Enumerable.Range(0, file.Rows).SelectMany(r => Enumerable.Range(0, file.Columns).Select(c => new MapCell(c, r))).ToList();
        var ground = cells.Select(file.GroundAt).ToHashSet();
        Assert.DoesNotContain(Enum.GetValues<GroundKind>(), g => !ground.Contains(g));
        // At least one field cell must touch the edge of the map.
        Assert.Contains(cells, c => file.GroundAt(c) == GroundKind.Field && (c.Col == 0 || c.Row == 0 || c.Col == file.Columns - 1 || c.Row == file.Rows - 1));
        Assert.Contains(file.Buildings, b => b.IsDouble);
        Assert.True(file.Buildings.Select(b => b.Number).Distinct().Count() >= 6);
        Assert.NotNull(file.Spawn);
    }

    [Fact]
    public void Buildings_trees_and_the_border_are_solid_and_roads_and_grass_are_not()
    {
        var file = Levels.Load("Level_1");
        using var live = TestWorld.Create().Scene("level test").Road(file).Build();
        var layout = live.Layout;

        // Solid means a collider that is not a trigger, on the default layer. Zones don't count,
        // so standing on road or pavement alone is not a hit.
        static bool Solid(Vector2 p) => Physics2D.OverlapCircle(p, 0.05f).Any(c => !c.isTrigger && c.Owner.Layer == Layers.Default);

        Assert.All(layout.Buildings, b => Assert.True(Solid(b.XY()), b.Name));
        Assert.All(layout.Trees, t => Assert.True(Solid(t.XY()), t.Name));

        var b = layout.Bounds;
        // Steps half a tile at a time and probes half a unit outside the bounds, with both ends of
        // the side included.
        for (float x = b.X; x <= b.XMax; x += 4f)
        {
            Assert.True(Solid(new Vector2(x, b.Y - 0.5f)), $"bottom border at x {x}");
            Assert.True(Solid(new Vector2(x, b.YMax + 0.5f)), $"top border at x {x}");
        }
        for (float y = b.Y; y <= b.YMax; y += 4f)
        {
            Assert.True(Solid(new Vector2(b.X - 0.5f, y)), $"left border at y {y}");
            Assert.True(Solid(new Vector2(b.XMax + 0.5f, y)), $"right border at y {y}");
        }

        foreach (var road in file.Roads)
        {
            var piece = layout.Pieces[road.Cell];
            // Lane centres lie on the piece's road zone and nothing solid.
            foreach (var wp in piece.Children.Where(c => c.Layer == Layers.Waypoints))
            {
                // Pulls the waypoint 5% towards the piece's centre. One on the edge, 4 out, moves
                // to 3.8, so the small circle stays clear of the neighbouring piece.
                var hits = Physics2D.OverlapCircle(wp.XY() - (wp.XY() - piece.XY()) * 0.05f, 0.05f);
                Assert.DoesNotContain(hits, c => !c.isTrigger);
                Assert.Contains(hits, c => c.Owner == piece && c.Owner.Layer == Layers.Road);
            }
        }

        foreach (var cell in Cells(file))
        {
            var centre = file.CellCentre(cell);
            var hits = Physics2D.OverlapCircle(centre, 0.05f);
            // A ground kind without a case here is not checked.
            switch (file.GroundAt(cell))
            {
                // Nothing at all may lie at the centre of a grass cell, not even a trigger, so a
                // tree planted exactly there would fail too.
                case GroundKind.Grass:
                    Assert.Empty(hits);
                    break;
                case GroundKind.Field:
                    Assert.Contains(hits, c => c.Owner.CompareTag(Scenery.FieldTag) && c.isTrigger);
                    break;
                case GroundKind.Pavement or GroundKind.Plaza:
                    Assert.Contains(hits, c => c.Owner.CompareTag(Scenery.SidewalkTag) && c.isTrigger);
                    break;
                case GroundKind.Water:
                    Assert.Contains(hits, c => !c.isTrigger);
                    break;
            }
        }
    }

    /// <summary>
    /// Straights and turns give the probe point in the piece's own frame and rotate it into the
    /// world. Junction arms are already screen directions, so that offset is used as it is. The
    /// turn's (-3.5, 3.5) is near the outer corner of the 8-unit tile.
    /// </summary>
    [Theory]
    [InlineData(RoadPieces.StraightSmall)]
    [InlineData(RoadPieces.StraightWide)]
    [InlineData(RoadPieces.TurnSmall)]
    [InlineData(RoadPieces.IntersectionSmall)]
    [InlineData(RoadPieces.IntersectionWideToSmall)]
    public void Pavement_beside_the_asphalt_is_a_sidewalk_zone_off_the_road_layer(string kind)
    {
        var file = Levels.Load("Level_1");
        using var live = TestWorld.Create().Scene("level test").Road(file).Build();
        // A junction must have both an up and a right arm, because the probe point is worked out
        // from the widths of these two.
        var road = file.Roads.First(r => r.Kind == kind && (r.Shape != RoadShape.Junction || (r.Arm(MapDir.Up) != RoadWidth.None && r.Arm(MapDir.Right) != RoadWidth.None)));
        var piece = live.Layout.Pieces[road.Cell];
        // Just past the kerb: beside a straight, outside a turn, or in a junction's top-right corner
        // (where a small arm meets wide junction art, that corner is drawn over the wide asphalt).
        var p = piece.XY() + (road.Shape switch
        {
            RoadShape.Straight => RoadPieces.Rotate(new Vector2(RoadPieces.HalfWidth(road.Width) + 0.3f, 0f), piece.Transform.Rotation),
            RoadShape.Turn => RoadPieces.Rotate(new Vector2(-3.5f, 3.5f), piece.Transform.Rotation),
            _ => new Vector2(RoadPieces.HalfWidth(road.Arm(MapDir.Up)) + 0.3f, RoadPieces.HalfWidth(road.Arm(MapDir.Right)) + 0.3f),
        });

        var hits = Physics2D.OverlapCircle(p, 0.05f);
        // The zone must be off the road layer as well as tagged; the next check then rules out
        // road from this piece or a neighbour reaching under the same point.
        Assert.Contains(hits, c => c.Owner.CompareTag(Scenery.SidewalkTag) && c.isTrigger && c.Owner.Layer != Layers.Road);
        Assert.DoesNotContain(hits, c => c.Owner.Layer == Layers.Road);
    }

    /// <summary>
    /// Goes row by row from row 0, the top of the map; MapCell takes the column first.
    /// </summary>
    private static IEnumerable<MapCell> Cells(LevelFile f) =>
        Enumerable.Range(0, f.Rows).SelectMany(r => Enumerable.Range(0, f.Columns).Select(c => new MapCell(c, r)));
}
