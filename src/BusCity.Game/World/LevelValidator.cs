/*
 * Loads level files, builds each into a scene and gathers what is wrong as text, going on after a
 * problem so that one run reports many. Control runs from ValidateAll through ValidateMap, which
 * joins the checks on the file's own values with Validate, and Validate builds the layout and
 * hands it to one check after another. Those checks read the built objects (tags, colliders,
 * waypoint children) and append to a shared problem list, where an empty list means the level
 * passes. The lane check follows each lane's exit into the next piece and relies on the geometry
 * helpers at the end. Checks is static, so an entry must be added before the validation it should
 * take part in.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Checks a level beyond what parsing refuses: the built pieces are wired into their intersections,
/// every lane exit is continued by a lane of the next piece (and every lane is entered from one),
/// and the bus spawns on a road. Sections added later register their checks in <see cref="Checks"/>.
/// </summary>
public static partial class LevelValidator
{
    /// <summary>Further checks over the file and its built layout; each returns its problems.</summary>
    public static readonly List<Func<LevelFile, LevelLayout, IEnumerable<string>>> Checks = new();

    /// <summary>
    /// In world units; it absorbs float error from turned pieces when positions are compared.
    /// </summary>
    private const float Tolerance = 0.01f;

    /// <summary>Checks every Content/Levels/*.txt; prints one line per level; 0 when all pass, else 1.</summary>
    public static int ValidateAll(TextWriter output, TextWriter errors) => ValidateAll(Levels.Directory, output, errors);

    /// <summary>
    /// A missing folder or one without level files counts as failure, so a wrong path cannot pass
    /// as "nothing wrong".
    /// </summary>
    public static int ValidateAll(string directory, TextWriter output, TextWriter errors)
    {
        if (!Directory.Exists(directory))
        {
            errors.WriteLine($"levels: no folder {directory}");
            return 1;
        }
        // Ordinal order keeps the report the same on each run; it sorts by character, so Level_10
        // comes before Level_2.
        var files = Directory.GetFiles(directory, "*.txt").Order(StringComparer.Ordinal).ToList();
        if (files.Count == 0)
        {
            errors.WriteLine($"levels: no level files in {directory}");
            return 1;
        }
        bool ok = true;
        // Maps are Level_0, Level_1, … without a gap: a file after a missing number is not on the level map.
        var numbered = files.Select(p => Scenes.LevelScenes.IndexOf(Path.GetFileNameWithoutExtension(p))).Where(i => i >= 0).ToHashSet();
        // Ends as the first missing number: with Level_0, Level_1 and Level_3 present it stops at
        // 2, and Level_3 gets the warning below. The warning leaves the result code alone.
        int mapCount = 0;
        while (numbered.Contains(mapCount)) mapCount++;
        foreach (var i in numbered.Where(i => i > mapCount).Order())
            output.WriteLine($"{Scenes.LevelScenes.SceneOf(i)}.txt: warning: not on the level map while {Scenes.LevelScenes.SceneOf(mapCount)}.txt is missing");
        foreach (var path in files)
        {
            string name = Path.GetFileName(path);
            LevelFile file;
            // Only a refused format is caught, and the loop goes on to the next file; any other
            // exception ends the whole run. The message already holds the file name and line, so
            // no prefix is added.
            try { file = LevelFile.Load(path); }
            catch (LevelFormatException e)
            {
                errors.WriteLine(e.Message);
                ok = false;
                continue;
            }
            var problems = ValidateMap(file);
            foreach (var p in problems) errors.WriteLine($"{name}: {p}");
            if (problems.Count > 0) ok = false;
            else output.WriteLine($"{name}: ok ({file.Columns}×{file.Rows} cells, {file.Roads.Count} road pieces)");
        }
        return ok ? 0 : 1;
    }

    /// <summary>
    /// <see cref="Validate(LevelFile)"/>, and for a map's file ("Level_N") what the level map needs of it:
    /// a fare and a price, no price of 0 past the first map, and the lesson only on the first map.
    /// </summary>
    public static IReadOnlyList<string> ValidateMap(LevelFile file)
    {
        // MapProblems is a lazy iterator; copying it into the list is what runs it, and puts its
        // findings ahead of the layout's.
        var problems = new List<string>(MapProblems(file));
        problems.AddRange(Validate(file));
        return problems;
    }

    /// <summary>What a map's file lacks for its card and its purchase; nothing for a file that is no map.</summary>
    public static IEnumerable<string> MapProblems(LevelFile file)
    {
        int map = Scenes.LevelScenes.IndexOf(file.Name);
        if (map < 0) yield break;
        if (file.Fare == null)
            yield return $"no fare: a map needs a line 'fare N', the coins each boarding passenger pays (1..{LevelFile.MaxFare})";
        // A missing price and a price of 0 are separate cases: Level_0 may say 'price 0', Level_2
        // with 'price 0' is refused, and either one without a price line is refused.
        if (file.Price == null)
            yield return map == 0
                ? "no price: a map needs a line 'price N' (the first map is owned from the start: 'price 0')"
                : $"no price: a map needs a line 'price N', the coins the level map asks for it (1..{LevelFile.MaxPrice})";
        else if (file.Price == 0 && map > 0)
            yield return $"price 0: only the first map is free; {file.Name} is bought on the level map, give it a price";
        if (file.Tutorial && map > 0)
            yield return $"tutorial on {file.Name}: only the first map, owned from the start, can be the lesson";
    }

    public static IReadOnlyList<string> Validate(LevelFile file)
    {
        // The level gets a new scene of its own, so the checks see the pieces LevelBuilder really
        // makes, not just the file's text.
        var scene = new Scene("validate " + file.Name);
        var layout = LevelBuilder.Build(scene, file);
        return Validate(layout);
    }

    /// <summary>Checks a level already built (in any scene, live or not).</summary>
    public static IReadOnlyList<string> Validate(LevelLayout layout)
    {
        var problems = new List<string>();
        var file = layout.File;
        CheckSpawn(layout, problems);
        CheckApproaches(layout, problems);
        CheckLanes(layout, problems);
        CheckGaps(layout, problems);
        CheckFurniture(layout, problems);
        // Registered checks run last, after the built-in ones, and their results are added
        // whatever was found before.
        foreach (var check in Checks) problems.AddRange(check(file, layout));
        return problems;
    }

    private static void CheckSpawn(LevelLayout layout, List<string> problems)
    {
        if (layout.Spawn == null)
        {
            problems.Add("no spawn point: add a line 'spawn X Y DIR' on a straight road");
            return;
        }
        var at = layout.Spawn.Transform.Position.XY();
        // The order matters: the cell is only valid once TryGetCell succeeds, and the piece is
        // only tested once one is found there. Being in a road cell is not enough; the point must
        // also lie within the piece's collider.
        if (!layout.File.TryGetCell(at, out var cell) || layout.PieceAt(cell) is not { } piece || !InZone(piece, at))
            problems.Add($"the spawn point at {at} is not on a road");
    }

    private static void CheckApproaches(LevelLayout layout, List<string> problems)
    {
        foreach (var (cell, piece) in layout.Pieces)
        {
            if (RoadPieces.IsIntersection(piece.Tag))
            {
                // An arm is any neighbouring cell that holds a piece, whatever its kind, so each
                // road piece touching an intersection must be an approach to it.
                var arms = MapDirs.All.Where(d => layout.PieceAt(cell.Step(d)) != null).ToList();
                foreach (var d in arms)
                {
                    var nb = layout.PieceAt(cell.Step(d))!;
                    // A neighbour without the component yields null here, so it is reported just
                    // like one wired to another intersection.
                    if (nb.GetComponent<PreIntersectionVariables>()?.intersection != piece)
                        problems.Add($"the {d.Name().ToLowerInvariant()} arm of the intersection at {cell} has no approach piece leading into it");
                }
                if (piece.GetComponent<IntersectionVariables>() == null)
                    problems.Add($"the intersection at {cell} carries no IntersectionVariables");
            }
            var pre = piece.GetComponent<PreIntersectionVariables>();
            // Tag and component must agree both ways: an approach piece without the component and
            // another piece that has it are both reported. The rest of the loop body needs the
            // component, hence the early continue.
            if (RoadPieces.IsPreIntersection(piece.Tag) != (pre != null))
            {
                problems.Add($"{piece.Tag} at {cell} {(pre == null ? "lacks" : "should not carry")} PreIntersectionVariables");
                continue;
            }
            if (pre == null) continue;
            if (pre.intersection == null || !RoadPieces.IsIntersection(pre.intersection.Tag))
            {
                problems.Add($"the approach piece at {cell} points at no intersection");
                continue;
            }
            float rot = piece.Transform.Rotation;
            // Compared exactly, so 360 or -90 is reported too, though it looks the same on screen.
            if (rot is not (0f or 90f or 180f or 270f))
                problems.Add($"the approach piece at {cell} is turned {rot}°, not a right angle");
            // An approach piece's up axis must face its junction, so one cell along it has to land
            // on the junction's centre.
            var ahead = piece.Transform.Position.XY() + piece.Transform.Up * LevelFile.CellSize;
            if (Vector2.Distance(ahead, pre.intersection.Transform.Position.XY()) > Tolerance)
            {
                problems.Add($"the approach piece at {cell} does not point at its intersection");
                continue;
            }
            // The point has just been matched to the junction's position, so its cell is the
            // junction's.
            layout.File.TryGetCell(ahead, out var jCell);
            var missing = MapDirs.All.Where(d => layout.PieceAt(jCell.Step(d)) == null).ToList();
            bool isT = missing.Count == 1;
            // The rotation counts quarter turns anticlockwise from right to the side with no road:
            // a T open to nothing on its left expects 2. Unless exactly one side is missing, the
            // junction counts as a crossing and its rotation is not compared.
            int expectedRot = isT ? missing[0] switch { MapDir.Right => 0, MapDir.Up => 1, MapDir.Left => 2, _ => 3 } : 0;
            if (pre.tIntersection != isT || (isT && pre.tIntersectionRot != expectedRot))
                problems.Add($"the approach piece at {cell} describes its junction as {(pre.tIntersection ? $"a T (rot {pre.tIntersectionRot})" : "a crossing")}, " +
                             $"but it is {(isT ? $"a T (rot {expectedRot})" : "a crossing")}");
        }
    }

    /// <summary>
    /// One driving line through a piece. Points run in driving order and hold at least one entry,
    /// so the last one is the exit.
    /// </summary>
    private sealed class Lane
    {
        public required SceneObject Piece;
        public required MapCell Cell;
        public required string Name;
        public required Vector2[] Points;
        /// <summary>
        /// Set when some other lane's exit leads into this one; read only after all exits have been
        /// followed.
        /// </summary>
        public bool Entered;
    }

    private static void CheckLanes(LevelLayout layout, List<string> problems)
    {
        // Lanes of all pieces are collected first, because an exit may lead into a piece that
        // comes later in the dictionary.
        var lanes = new Dictionary<MapCell, List<Lane>>();
        foreach (var (cell, piece) in layout.Pieces)
            lanes[cell] = LanesOf(piece, cell, problems);

        foreach (var lane in lanes.Values.SelectMany(l => l))
        {
            var exit = lane.Points[^1];
            if (!ExitHeading(layout, lane.Cell, exit, out var h))
            {
                problems.Add($"lane {lane.Name} of {Describe(lane.Piece, lane.Cell)} does not end on the piece's edge");
                continue;
            }
            // The heading turned a quarter clockwise: driving up (0, 1) gives right (1, 0). An
            // exit exactly on the centre line gives 0 and is reported as well.
            var right = new Vector2(h.Y, -h.X);
            if (Vector2.Dot(exit - layout.CellCentre(lane.Cell), right) <= 0f)
                problems.Add($"lane {lane.Name} of {Describe(lane.Piece, lane.Cell)} leaves on the left-hand side of the road");

            // Lane-less pieces (zebra crossings) are driven straight through.
            var from = exit;
            // Steps cell by cell until a piece with lanes or a cell without a piece; a miss leaves
            // next null, which the test after the loop relies on. The start point moves along by
            // one cell for each lane-less piece, so it stays on the edge where the next lane
            // begins.
            var cell = lane.Cell;
            List<Lane>? next;
            while (true)
            {
                cell = cell.Step(HeadingDir(h));
                if (!lanes.TryGetValue(cell, out next)) break;
                if (next.Count > 0) break;
                from += h * LevelFile.CellSize;
            }
            if (next == null)
            {
                problems.Add($"lane {lane.Name} of {Describe(lane.Piece, lane.Cell)} leads off the road");
                continue;
            }
            bool continued = false;
            // No break after a match: at a junction one exit can feed a straight lane and turning
            // lanes, and each must be marked as entered.
            foreach (var candidate in next)
            {
                if (!ExitHeading(layout, candidate.Cell, candidate.Points[^1], out var hn)) continue;
                if (!Follows(from, h, candidate.Points, hn)) continue;
                candidate.Entered = true;
                continued = true;
            }
            if (!continued)
                problems.Add($"lane {lane.Name} of {Describe(lane.Piece, lane.Cell)} is not continued by any lane of {Describe(layout.PieceAt(cell)!, cell)}");
        }

        // Needs a pass of its own, since a lane may be entered by one handled later in the loop
        // above.
        foreach (var lane in lanes.Values.SelectMany(l => l))
            if (!lane.Entered)
                problems.Add($"lane {lane.Name} of {Describe(lane.Piece, lane.Cell)} is never entered from the piece before it");
    }

    /// <summary>
    /// Groups the waypoint children by name: "A_1" and "A_2" become lane "A" with two points, and a
    /// name without a number after its last underscore is a lane's point 1. Sorting by number puts
    /// point 10 after point 2; a repeated number replaces the earlier point.
    /// </summary>
    private static List<Lane> LanesOf(SceneObject piece, MapCell cell, List<string> problems)
    {
        var groups = new Dictionary<string, SortedDictionary<int, Vector2>>();
        foreach (var child in piece.Children)
        {
            if (child.Layer != Layers.Waypoints) continue;
            string name = child.Name;
            int index = 1;
            int us = name.LastIndexOf('_');
            if (us > 0 && int.TryParse(name.AsSpan(us + 1), out int k))
            {
                index = k;
                name = name[..us];
            }
            if (!groups.TryGetValue(name, out var points)) groups[name] = points = new SortedDictionary<int, Vector2>();
            points[index] = child.Transform.Position.XY();
        }
        var list = new List<Lane>();
        foreach (var (name, points) in groups)
        {
            // The keys are distinct and sorted, so first 1 and last equal to the count proves
            // there is no gap: 1, 2, 4 has three points but ends at 4. The lane is still returned,
            // so its path is checked too.
            if (points.Keys.First() != 1 || points.Keys.Last() != points.Count)
                problems.Add($"lane {name} of {Describe(piece, cell)} is not numbered 1..{points.Count}");
            list.Add(new Lane { Piece = piece, Cell = cell, Name = name, Points = points.Values.ToArray() });
        }
        return list;
    }

    // The outward normal of the cell edge a point lies on.
    private static bool ExitHeading(LevelLayout layout, MapCell cell, Vector2 p, out Vector2 heading)
    {
        var d = p - layout.CellCentre(cell);
        const float half = LevelFile.CellSize / 2;
        heading = default;
        bool onX = MathF.Abs(MathF.Abs(d.X) - half) < Tolerance, onY = MathF.Abs(MathF.Abs(d.Y) - half) < Tolerance;
        // Both false means the point is not on an edge; both true means a corner, where the
        // heading would be ambiguous.
        if (onX == onY) return false;
        heading = onX ? new Vector2(MathF.Sign(d.X), 0) : new Vector2(0, MathF.Sign(d.Y));
        return true;
    }

    private static MapDir HeadingDir(Vector2 h) =>
        h.X > 0.5f ? MapDir.Right : h.X < -0.5f ? MapDir.Left : h.Y > 0 ? MapDir.Up : MapDir.Down;

    /// <summary>
    /// True if the points run from <paramref name="start"/> (entered with heading <paramref name="h"/>)
    /// along a straight line, or along a quarter ellipse that leaves with heading <paramref name="hn"/>.
    /// </summary>
    internal static bool Follows(Vector2 start, Vector2 h, Vector2[] points, Vector2 hn)
    {
        var exit = points[^1];
        float along = Vector2.Dot(hn, h);
        // Headings are unit vectors along an axis, so the product is -1, 0 or 1; -1 would be a
        // U-turn.
        if (along < -0.5f) return false;
        if (along > 0.5f)
        {
            var side = new Vector2(-h.Y, h.X);
            float last = 0f;
            foreach (var w in points)
            {
                float f = Vector2.Dot(w - start, h);
                // Each point must lie on the entry line and clearly beyond the one before; as last
                // starts at 0, the first must already be ahead of the start.
                if (MathF.Abs(Vector2.Dot(w - start, side)) > Tolerance || f <= last + Tolerance) return false;
                last = f;
            }
            return true;
        }
        // Quarter ellipse: centred where the entry line's normal meets the exit line's normal.
        var toExit = exit - start;
        if (Vector2.Dot(toExit, h) <= Tolerance) return false;
        // For a start at (0, 0) heading up and an exit at (3, 5) heading right, the centre is (3,
        // 0), with radii 3 across and 5 along. The start then lies at angle 0 and the exit at a
        // quarter turn.
        var centre = start + Vector2.Dot(toExit, hn) * hn;
        float a = Vector2.Distance(start, centre), b = Vector2.Distance(exit, centre);
        // A radius near zero means there is no curve, and dividing by it below would give useless
        // directions.
        if (a < Tolerance || b < Tolerance) return false;
        var u = (start - centre) / a;
        var v = (exit - centre) / b;
        // Below any angle the quarter test lets through, so a first point right at the start,
        // angle 0, is accepted.
        float previous = -1f;
        foreach (var w in points)
        {
            float x = Vector2.Dot(w - centre, u) / a, y = Vector2.Dot(w - centre, v) / b;
            // In units of the radii the ellipse becomes a unit circle, so the distance must be 1
            // within 1%. The sign tests keep the points to the quarter between start and exit.
            if (MathF.Abs(MathF.Sqrt(x * x + y * y) - 1f) > 0.01f || x < -0.01f || y < -0.01f) return false;
            float angle = MathF.Atan2(y, x);
            if (angle <= previous + 1e-3f) return false;
            previous = angle;
        }
        return true;
    }

    internal static bool InZone(SceneObject piece, Vector2 world)
    {
        // Tested in the piece's own space, so a turned piece needs no special case. A box collider
        // is used before a polygon, and a piece with neither contains no point.
        var local = piece.Transform.InverseTransformPoint(new Vector3(world, 0)).XY();
        if (piece.GetComponent<BoxCollider>() is { } box)
        {
            var d = local - box.offset;
            return MathF.Abs(d.X) <= box.size.X / 2 && MathF.Abs(d.Y) <= box.size.Y / 2;
        }
        if (piece.GetComponent<PolygonCollider>() is { } poly)
        {
            var pts = poly.points;
            bool inside = false;
            // Even-odd test: each edge crossed to the right of the point flips the result. j
            // trails i and starts at the last point, which closes the outline. An edge counts only
            // if its ends lie on different sides of the point's height, so level edges are skipped
            // and the division never meets zero.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[i] + poly.offset;
                var b = pts[j] + poly.offset;
                if ((a.Y > local.Y) != (b.Y > local.Y) && local.X < (b.X - a.X) * (local.Y - a.Y) / (b.Y - a.Y) + a.X)
                    inside = !inside;
            }
            return inside;
        }
        return false;
    }

    private static string Describe(SceneObject piece, MapCell cell) => $"{piece.Tag} at {cell}";
}
