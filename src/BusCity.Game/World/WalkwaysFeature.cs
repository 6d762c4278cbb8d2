using System.Numerics;
using System.Runtime.CompilerServices;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The pedestrians' walkways: waypoint markers (small triggers on the "Waypoints" layer) along both
/// pavements of every road piece, round turns and junction corners, across zebra crossings and the
/// crossings at junction approaches, over plazas and pavement cells and along park paths to the road.
///
/// Pedestrians walk to the nearest marker that is not one of the last three they reached, so the layout
/// is what steers them: markers follow each other about 2 units apart along a pavement, and where a
/// walker may go two ways (cross or walk on) both candidates sit at about the same distance, so the
/// walker's own random offset decides.
/// </summary>
public static class WalkwaysFeature
{
    public const string GroupName = "Walkways";
    public const float MarkerRadius = 0.2f;
    /// <summary>Pavement line from the road's centre line: clear of cars parked at the kerb on small roads,
    /// the middle of the narrow strip on wide ones.</summary>
    public const float SmallLine = 3.2f;
    public const float WideLine = 3.625f;
    /// <summary>Spacing along pavements, footways and crossings: three markers a cell. Well under the
    /// 6.4 units across a small road, so a walker's offset never makes the far pavement the nearest
    /// choice, and beyond reach four markers back, so nobody turns round on a straight.</summary>
    public const float Step = LevelFile.CellSize / 3f;
    /// <summary>Centre of the zebra on an approach piece (local y; the junction edge is at +4).</summary>
    public const float ApproachZebra = 3.375f;
    /// <summary>Markers keep this far from solid scenery (buildings, trees, the fountain, benches, water).</summary>
    public const float Clearance = 0.45f;
    /// <summary>Grass cells a park path may cross between a plaza and a road.</summary>
    public const int MaxPathCells = 2;

    private const float Half = LevelFile.CellSize / 2f;

    /// <summary>Bounds of the <c>walkers N</c> line: a crowd the walkways of any district can carry.</summary>
    public const int MinWalkers = 1, MaxWalkers = 200;

    /// <summary>What the level's lines say about its walkways.</summary>
    private sealed class WalkwaysPlan
    {
        public int Walkers { get; set; }
        public int Line { get; set; }
    }

#pragma warning disable CA2255 // level features register themselves as the game assembly loads
    [ModuleInitializer]
    internal static void Register()
    {
        LevelExtensions.AddKeyword("walkers", new LevelKeyword("walkers N", ReadWalkers));
        LevelExtensions.AddBuildStep("walkways", 20, (scene, layout) => Build(layout));
        LevelExtensions.AddCheck(Check);
    }
#pragma warning restore CA2255

    private static void ReadWalkers(LevelFile f, LevelArgs a)
    {
        a.Expect(1);
        var plan = f.Get<WalkwaysPlan>();
        if (plan.Line != 0) throw a.Fail($"walkers: the crowd is already given on line {plan.Line}");
        int n = a.Int(0);
        if (n < MinWalkers || n > MaxWalkers) throw a.Fail($"walkers: {n} is not between {MinWalkers} and {MaxWalkers}");
        if (Plan(f).Count == 0) throw a.Fail("walkers: the map has no walkways (pavements, crossings or footways) to walk");
        plan.Walkers = n;
        plan.Line = a.Line;
    }

    /// <summary>The crowd a level keeps walking its pavements (0 when it names none).</summary>
    public static int Walkers(LevelFile file) => file.Get<WalkwaysPlan>().Walkers;

    public static float Line(RoadWidth w) => w == RoadWidth.Wide ? WideLine : SmallLine;

    // ---- plan ----

    /// <summary>Every marker the map calls for, before scenery is taken into account.</summary>
    public static List<WalkwayMarker> Plan(LevelFile file)
    {
        var list = new List<WalkwayMarker>();
        foreach (var r in file.Roads) PlanRoad(file, r, list);
        var paths = ParkPaths(file);
        for (int row = 0; row < file.Rows; row++)
            for (int col = 0; col < file.Columns; col++)
            {
                var cell = new MapCell(col, row);
                if (IsFootway(file, cell)) PlanFootway(file, cell, paths, list);
            }
        foreach (var (cell, axis) in paths)
            foreach (float t in PathPoints)
                list.Add(new WalkwayMarker(file.CellCentre(cell) + axis.Vector() * t, WalkwayKind.Footway, cell));
        return list;
    }

    /// <summary>Pavement and plaza cells. A fountain's cell is not walked: the fountain fills its middle and
    /// the benches facing it stand where its neighbours' markers would lead in.</summary>
    public static bool IsFootway(LevelFile file, MapCell c) =>
        file.InMap(c) && file.GroundAt(c) is GroundKind.Pavement or GroundKind.Plaza;

    private static void PlanRoad(LevelFile file, RoadCell r, List<WalkwayMarker> list)
    {
        var centre = file.CellCentre(r.Cell);
        void Add(Vector2 local, WalkwayKind kind, bool mirror = false)
        {
            if (mirror) local = new Vector2(-local.X, local.Y);
            list.Add(new WalkwayMarker(centre + RoadPieces.Rotate(local, r.Rotation), kind, r.Cell));
        }

        switch (r.Shape)
        {
            case RoadShape.Straight:
            {
                float line = Line(r.Width);
                float[] along;
                float? zebra = null;
                if (r.IsApproach)
                {
                    // The last marker is the end of the zebra before the junction.
                    along = new[] { -Step, (ApproachZebra - Step) / 2f, ApproachZebra };
                    zebra = ApproachZebra;
                }
                else
                {
                    along = new[] { -Step, 0f, Step };
                    if (r.Zebra) zebra = 0f;
                }
                foreach (float y in along)
                {
                    Add(new Vector2(-line, y), WalkwayKind.Pavement);
                    Add(new Vector2(line, y), WalkwayKind.Pavement);
                }
                if (zebra is { } zy)
                    foreach (float x in CrossingPoints(line)) Add(new Vector2(x, zy), WalkwayKind.Crossing);
                break;
            }
            case RoadShape.Turn:
            {
                // Art frame: arms leave through the bottom edge and the right edge (left when reversed),
                // round the corner (4, -4); the wide arm of a narrowing turn is the bottom one.
                bool reversed = r.Kind == RoadPieces.TurnWideToSmallReversed;
                var (bottom, side) = r.Kind switch
                {
                    RoadPieces.TurnSmall => (RoadWidth.Small, RoadWidth.Small),
                    RoadPieces.TurnWide => (RoadWidth.Wide, RoadWidth.Wide),
                    _ => (RoadWidth.Wide, RoadWidth.Small),
                };
                var corner = new Vector2(Half, -Half);
                foreach (var (rx, ry) in new[]
                         {
                             (Half - Line(bottom), Half - Line(side)),
                             (Half + Line(bottom), Half + Line(side)),
                         })
                {
                    float length = MathF.PI / 2f * (rx + ry) / 2f;
                    int n = Math.Max(1, (int)MathF.Round(length / Step));
                    for (int i = 0; i < n; i++)
                    {
                        float a = (i + 0.5f) / n * MathF.PI / 2f;
                        Add(corner + new Vector2(-rx * MathF.Cos(a), ry * MathF.Sin(a)), WalkwayKind.Pavement, reversed);
                    }
                }
                break;
            }
            default:
                PlanJunction(r, p => list.Add(new WalkwayMarker(centre + p, WalkwayKind.Pavement, r.Cell)));
                break;
        }
    }

    /// <summary>Two points across the asphalt between pavement lines at ±<paramref name="line"/>, each one
    /// step from its pavement: stepping onto the crossing is as likely as walking on, and once on it the
    /// far side is nearer than anything back on the kerb.</summary>
    public static float[] CrossingPoints(float line) => new[] { line - Step, Step - line };

    // Junctions are unturned: screen frame. The corners between two arms need no marker: the zebra ends
    // of the two approaches are a short step apart across the corner. Beside a missing arm the pavement
    // runs straight on from one approach to the other.
    private static void PlanJunction(RoadCell r, Action<Vector2> add)
    {
        if (r.MissingArm is not { } missing) return;
        var along = missing.Clockwise().Vector();
        var outward = missing.Vector();
        float lineA = Line(r.Arm(missing.Clockwise())), lineB = Line(r.Arm(missing.CounterClockwise()));
        add(along * Step + outward * lineA);
        add(outward * ((lineA + lineB) / 2f));
        add(-along * Step + outward * lineB);
    }

    // A park path keeps the grass cell's centre clear, like every other grass cell.
    private static readonly float[] PathPoints = { -3f, -1f, 1f, 3f };

    /// <summary>A plaza or pavement cell gets a cross: its centre and a point a step from it towards each
    /// side that leads on (to a road, another footway or a park path), so neighbouring cells join up one
    /// step apart. A cross has no small rings of markers for a walker to circle in, and no arm that ends
    /// at a wall of trees or houses for it to turn about on.</summary>
    private static void PlanFootway(LevelFile file, MapCell cell, Dictionary<MapCell, MapDir> paths, List<WalkwayMarker> list)
    {
        var centre = file.CellCentre(cell);
        list.Add(new WalkwayMarker(centre, WalkwayKind.Footway, cell));
        foreach (var d in MapDirs.All)
        {
            var next = cell.Step(d);
            if (file.IsRoad(next) || IsFootway(file, next) || paths.ContainsKey(next))
                list.Add(new WalkwayMarker(centre + d.Vector() * Step, WalkwayKind.Footway, cell));
        }
    }

    /// <summary>Lines of grass cells (at most <see cref="MaxPathCells"/>) from a plaza or pavement cell
    /// straight to a road or another footway: paths along their cells' middle, by the axis they run.</summary>
    private static Dictionary<MapCell, MapDir> ParkPaths(LevelFile file)
    {
        var paths = new Dictionary<MapCell, MapDir>();
        for (int row = 0; row < file.Rows; row++)
            for (int col = 0; col < file.Columns; col++)
            {
                var from = new MapCell(col, row);
                if (!IsFootway(file, from)) continue;
                foreach (var d in MapDirs.All)
                {
                    var cells = new List<MapCell>();
                    var c = from.Step(d);
                    while (cells.Count < MaxPathCells && file.InMap(c) && file.GroundAt(c) == GroundKind.Grass)
                    {
                        cells.Add(c);
                        c = c.Step(d);
                    }
                    if (cells.Count == 0 || !(file.IsRoad(c) || IsFootway(file, c))) continue;
                    foreach (var g in cells) paths.TryAdd(g, d);
                }
            }
        return paths;
    }

    // ---- build ----

    /// <summary>Lays the markers under the level root (skipping any that would stand in solid scenery).</summary>
    public static SceneObject Build(LevelLayout layout)
    {
        var group = new SceneObject(GroupName);
        group.SetParent(layout.Root, false);
        // One static body carries every marker.
        group.AddComponent<RigidBody>().bodyType = BodyType.Static;
        var solids = Solids(layout);
        int n = 0;
        foreach (var m in Plan(layout.File))
        {
            if (m.Kind != WalkwayKind.Crossing && Blocked(m.At, solids)) continue;
            var o = new SceneObject($"{m.Kind} {++n}") { Layer = Layers.Waypoints };
            o.SetParent(group, false);
            o.Transform.LocalPosition = new Vector3(m.At, 0f);
            // Shaped while inactive, so the shared body gets each marker's fixture once, already a trigger.
            o.SetActive(false);
            var c = o.AddComponent<CircleCollider>();
            c.radius = MarkerRadius;
            c.isTrigger = true;
            o.SetActive(true);
        }
        if (Walkers(layout.File) is > 0 and var walkers) group.AddComponent<WalkerSpawner>().count = walkers;
        return group;
    }

    /// <summary>Bounds of the solid scenery of the built map (not the border walls).</summary>
    public static List<Rect> Solids(LevelLayout layout)
    {
        var border = layout.Root.FindChild("Border");
        var colliders = new List<Collider>();
        layout.Root.GetComponentsInChildren(colliders, includeInactive: true);
        var rects = new List<Rect>();
        foreach (var c in colliders)
        {
            if (c.isTrigger || c.Owner.Parent == border || c.Owner.Layer == Layers.Waypoints) continue;
            rects.Add(c.bounds);
        }
        return rects;
    }

    public static bool Blocked(Vector2 p, List<Rect> solids)
    {
        foreach (var r in solids)
            if (p.X > r.X - Clearance && p.X < r.XMax + Clearance && p.Y > r.Y - Clearance && p.Y < r.YMax + Clearance)
                return true;
        return false;
    }

    public static IEnumerable<SceneObject> Markers(LevelLayout layout) =>
        layout.Root.FindChild(GroupName)?.Children ?? (IEnumerable<SceneObject>)Array.Empty<SceneObject>();

    // ---- check ----

    /// <summary>Every marker has another this close: a step along a pavement, or from one arm of a
    /// footway cross to the next when scenery has taken its centre.</summary>
    public const float MaxGap = 3.8f;

    private static IEnumerable<string> Check(LevelFile file, LevelLayout layout)
    {
        var markers = Markers(layout).Select(o => o.Transform.Position.XY()).ToList();
        if (markers.Count == 0)
        {
            yield return "walkways: no waypoint markers for pedestrians";
            yield break;
        }
        foreach (var p in markers)
        {
            bool near = false;
            foreach (var q in markers)
                if (q != p && Vector2.DistanceSquared(p, q) <= MaxGap * MaxGap) { near = true; break; }
            if (!near && file.TryGetCell(p, out var cell))
                yield return $"walkways: the marker at ({p.X:0.##}, {p.Y:0.##}) in cell {cell} has no neighbour within {MaxGap} (scenery blocks the pavement there)";
        }
    }
}
