/*
 * Turns the tram, railway, sign and river lines of a level into scene objects and checks them
 * against the map. Register hooks the feature in when the assembly loads; the Read methods refuse
 * malformed lines and collect the rest in a RailPlan kept with the LevelFile, which Build and
 * Check then only read. Tracks become ordered waypoints: TramPoints makes a closed loop for
 * streetcars, while BuildRailway lays a straight line with an emitter at its start, a finish near
 * its end and a crossing on each road cell it meets. Cells and DirOf rely on the Read methods
 * having refused slanting lines.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The level file's rail and street-furniture lines: streetcar tracks along the roads, railway lines
/// with their emitter, finish and crossings, sign posts and flowing rivers; the build step that lays
/// them out and the validator's checks. See docs/levels.md.
/// </summary>
public static class RailFeature
{
    /// <summary>Waypoint spacing along straight track.</summary>
    public const float PointSpacing = 2f;
    /// <summary>Turn of the heading between two waypoints round a street corner.</summary>
    public const float ArcStep = 15f;
    /// <summary>How far before a crossing a train closes it: early enough for the road to clear, late
    /// enough that the longest train has passed when the closure ends.</summary>
    public const float TriggerDistance = 12f;
    /// <summary>Cells of rail a crossing needs before it, for the train to reach its speed and close it in time.</summary>
    public const int CrossingRunUp = 3;
    /// <summary>Track per streetcar, so placed streetcars never overlap.</summary>
    public const float TrackPerStreetcar = 12f;
    /// <summary>Stop lines as the crossing art paints them: 2.28 from the rails' centre, across a 1.75 lane.</summary>
    public const float StopLineBack = 2.28f;
    /// <summary>
    /// Length of a stop line across the road. Its middle sits half of this, 0.875, to the right of
    /// the road's centre line, so it bars only the lane heading for the rails.
    /// </summary>
    public const float CrossingLane = 1.75f;
    /// <summary>
    /// How far a crossing post stands to the right of the road's centre line; at 2.6 it is clear of
    /// the 1.75 lane.
    /// </summary>
    public const float PostSide = 2.6f;
    /// <summary>
    /// Speed of a river whose line gives four values and leaves out the fifth.
    /// </summary>
    public const float DefaultRiverSpeed = 1f;

    /// <summary>
    /// From a cell's centre to its edge.
    /// </summary>
    private const float Half = LevelFile.CellSize / 2f;
    /// <summary>
    /// From a street's centre line to the line the streetcars follow, measured to the right of
    /// travel.
    /// </summary>
    private const float Lane = RoadPieces.InnerLane;

    /// <summary>
    /// Corners is a ring: the last corner joins the first without the first being repeated, so code
    /// walking it takes indices modulo the count.
    /// </summary>
    private sealed record TramSpec(string Name, int Cars, List<MapCell> Corners, int Line);
    /// <summary>
    /// Trains run from From to To, so swapping the ends reverses the line and moves its emitter and
    /// finish.
    /// </summary>
    private sealed record RailwaySpec(MapCell From, MapCell To, int Line);
    private sealed record RiverSpec(MapCell From, MapCell To, float Speed, int Line);

    /// <summary>
    /// What the Read methods gathered from one level file, in file order. All four lists start
    /// empty, and Build lays nothing when they stay so.
    /// </summary>
    private sealed class RailPlan
    {
        public List<TramSpec> Trams { get; } = new();
        public List<RailwaySpec> Railways { get; } = new();
        /// <summary>
        /// At is in fractional cell coordinates, column then row, and not in world units; Build and
        /// Check convert it with CellPoint.
        /// </summary>
        public List<(Vector2 At, int Line)> Signs { get; } = new();
        public List<RiverSpec> Rivers { get; } = new();
    }

#pragma warning disable CA2255 // level features register themselves as the game assembly loads
    /// <summary>
    /// The runtime calls this by itself before other code of the assembly is used, so nothing needs
    /// to call it and the keywords are known before this assembly reads a level.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        LevelExtensions.AddKeyword("tram", new LevelKeyword("tram NAME CARS X Y X Y X Y X Y ...", ReadTram));
        LevelExtensions.AddKeyword("railway", new LevelKeyword("railway X Y X Y", ReadRailway));
        LevelExtensions.AddKeyword("sign", new LevelKeyword("sign X Y", ReadSign));
        LevelExtensions.AddKeyword("river", new LevelKeyword("river X Y X Y [SPEED]", ReadRiver));
        LevelExtensions.AddBuildStep("rail", 60, Build);
        LevelExtensions.AddCheck(Check);
    }
#pragma warning restore CA2255

    // ---- reading ----

    private static void ReadTram(LevelFile f, LevelArgs a)
    {
        // Ten values are the least: name, number and four X Y pairs. As the first two make an even
        // count, an odd total means a pair is cut short.
        if (a.Count < 10 || a.Count % 2 != 0) throw a.Fail($"tram takes a name, a number of streetcars and at least four corners (X Y pairs): {a.Count} values");
        var plan = f.Get<RailPlan>();
        string name = a.Words[0];
        // The track name goes into the waypoints' names and the validator's messages, so two
        // tracks sharing one could not be told apart.
        if (plan.Trams.Find(t => t.Name == name) is { } same) throw a.Fail($"the track name '{name}' is already used on line {same.Line}");
        int cars = a.Int(1);
        // Zero is allowed: the track and its rails are laid with no streetcar on them.
        if (cars < 0) throw a.Fail("tram: the number of streetcars cannot be negative");
        var corners = new List<MapCell>();
        for (int i = 2; i < a.Count; i += 2) corners.Add(a.Cell(i));
        // The modulo makes the last corner's partner the first, so the closing leg is checked too.
        // Corners 2 2, 8 2, 8 6, 2 6 pass, the last leg running up column 2; with 3 6 as the last
        // corner, it and 2 2 share no line and are refused.
        for (int i = 0; i < corners.Count; i++)
        {
            var p = corners[i];
            var q = corners[(i + 1) % corners.Count];
            // A leg without length has no heading: DirOf would answer Up for it.
            if (p == q) throw a.Fail($"tram {name}: corner {p} is given twice in a row");
            if (p.Col != q.Col && p.Row != q.Row)
                throw a.Fail($"tram {name}: corners {p} and {q} share neither a row nor a column: the track runs along straight roads");
        }
        plan.Trams.Add(new TramSpec(name, cars, corners, a.Line));
    }

    private static void ReadRailway(LevelFile f, LevelArgs a)
    {
        a.Expect(4);
        var from = a.Cell(0);
        var to = a.Cell(2);
        // DirOf needs two different cells to tell which way the trains run.
        if (from == to) throw a.Fail("railway: the two ends are the same cell");
        if (from.Col != to.Col && from.Row != to.Row) throw a.Fail($"railway: {from} and {to} share neither a row nor a column: a railway is straight");
        f.Get<RailPlan>().Railways.Add(new RailwaySpec(from, to, a.Line));
    }

    private static void ReadSign(LevelFile f, LevelArgs a)
    {
        a.Expect(2);
        var p = new Vector2(a.Number(0), a.Number(1));
        // Whole numbers are cell centres, so the map reaches half a cell beyond the first and
        // last: with 10 columns X may run from -0.5 to 9.5.
        if (p.X < -0.5f || p.Y < -0.5f || p.X > f.Columns - 0.5f || p.Y > f.Rows - 0.5f)
            throw a.Fail($"sign: point {p.X:0.##} {p.Y:0.##} is off the map ({f.Columns}×{f.Rows})");
        f.Get<RailPlan>().Signs.Add((p, a.Line));
    }

    private static void ReadRiver(LevelFile f, LevelArgs a)
    {
        a.Expect(4, 5);
        var from = a.Cell(0);
        var to = a.Cell(2);
        float speed = a.Count == 5 ? a.Number(4) : DefaultRiverSpeed;
        if (from.Col != to.Col && from.Row != to.Row) throw a.Fail($"river: {from} and {to} share neither a row nor a column: a river runs straight");
        // This must follow the straightness test, because Cells does not end on most slanting
        // pairs. Unlike a railway, a river may start and end in the same cell.
        foreach (var c in Cells(from, to))
            if (f.GroundAt(c) != GroundKind.Water) throw a.Fail($"river: {c} is '{f.CharAt(c)}', not water 'w'");
        f.Get<RailPlan>().Rivers.Add(new RiverSpec(from, to, speed, a.Line));
    }

    // ---- what the level map's pictures draw ----

    /// <summary>The legs of each streetcar track, corner to corner in running order, the last back to the first.</summary>
    public static IEnumerable<IReadOnlyList<MapCell>> TramLoops(LevelFile f)
    {
        // Hands out the plan's own list without repeating the first corner; the caller closes the
        // loop.
        foreach (var t in f.Get<RailPlan>().Trams) yield return t.Corners;
    }

    /// <summary>Each railway's first and last cell.</summary>
    public static IEnumerable<(MapCell From, MapCell To)> RailwayLines(LevelFile f)
    {
        foreach (var r in f.Get<RailPlan>().Railways) yield return (r.From, r.To);
    }

    // ---- geometry ----

    private static IEnumerable<MapCell> Cells(MapCell from, MapCell to)
    {
        // Steps one cell at a time, both ends included; equal ends give that one cell. The ends
        // must share a row or column: from (0,0) to (2,1) the steps would be (1,1), (2,2) and so
        // on, past the end without a stop.
        int dc = Math.Sign(to.Col - from.Col), dr = Math.Sign(to.Row - from.Row);
        for (var c = from; ; c = new MapCell(c.Col + dc, c.Row + dr))
        {
            yield return c;
            if (c == to) yield break;
        }
    }

    /// <summary>
    /// Rows count downwards, so a larger row is Down. Equal cells fall through to Up, which is why
    /// the readers refuse them.
    /// </summary>
    private static MapDir DirOf(MapCell from, MapCell to) =>
        to.Col > from.Col ? MapDir.Right : to.Col < from.Col ? MapDir.Left : to.Row > from.Row ? MapDir.Down : MapDir.Up;

    /// <summary>
    /// A quarter turn clockwise with y pointing up: heading up (0,1) gives (1,0).
    /// </summary>
    private static Vector2 RightOf(Vector2 d) => new(d.Y, -d.X);

    /// <summary>The track's waypoints in running order: the right-hand lane of every street, quarter
    /// circles round the corners.</summary>
    private static List<(Vector2 At, float Rotation)> TramPoints(LevelFile f, TramSpec t)
    {
        var pts = new List<(Vector2, float)>();
        int n = t.Corners.Count;
        for (int k = 0; k < n; k++)
        {
            // Adding n before the modulo keeps the index from going negative at k = 0, where the
            // previous corner is the last one.
            var prev = t.Corners[(k + n - 1) % n];
            var c = t.Corners[k];
            var next = t.Corners[(k + 1) % n];
            var din = DirOf(prev, c);
            var dout = DirOf(c, next);
            Vector2 vi = din.Vector(), vo = dout.Vector();
            var centre = f.CellCentre(c);
            if (din == dout)
            {
                // A corner on a straight run: straight on through the cell.
                pts.Add((centre + RightOf(vi) * Lane, din.Rotation()));
            }
            else
            {
                // The arc's centre is the cell corner on the inside of the turn. Heading up and
                // turning right, vo - vi is (1,-1), which puts it at the cell's bottom right.
                var o = centre + Half * (vo - vi);
                // Where the lane crosses the edge by which the track enters the cell; the arc
                // starts here.
                var entry = centre - vi * Half + RightOf(vi) * Lane;
                bool right = dout == din.Clockwise();
                // Keeping to the right-hand lane makes a right turn tight and a left turn wide,
                // since the lane lies nearer to or farther from the inside corner by Lane.
                float r = right ? Half - Lane : Half + Lane;
                var u = (entry - o) / r;
                // 90 / 15 gives 6 steps, so 7 waypoints with both the entry and the exit of the
                // cell among them.
                int steps = (int)(90f / ArcStep);
                for (int s = 0; s <= steps; s++)
                {
                    // Positive angles turn counter-clockwise, so a right turn counts down. The
                    // heading may leave 0 to 360: up then right ends at -90, the same heading as
                    // the 270 that Rotation gives for Right.
                    float ang = (right ? -1f : 1f) * s * ArcStep;
                    var dir = Rotate(u, ang);
                    pts.Add((o + dir * r, din.Rotation() + ang));
                }
            }
            // Straight on to the next corner's cell edge.
            var from = pts[^1].Item1;
            // Whether the next corner bends decides where this straight ends: its first point is
            // the lane at the cell's centre when the track goes straight on, and at the entry edge
            // when it turns.
            var nextDir = DirOf(next, t.Corners[(k + 2) % n]);
            var nextCentre = f.CellCentre(next);
            var end = nextDir == dout ? nextCentre + RightOf(vo) * Lane : nextCentre - vo * Half + RightOf(vo) * Lane;
            float len = Vector2.Dot(end - from, vo);
            // Rounding down stretches the spacing to fit and never shrinks it below PointSpacing:
            // a length of 7 gives 3 gaps of 2.33.
            int count = (int)MathF.Floor(len / PointSpacing);
            // Leaves out both ends: from is already in the list and the next corner adds end, or
            // has added it when the loop closes. With a count of 0 or 1 nothing is added and
            // nothing is divided.
            for (int s = 1; s < count; s++) pts.Add((from + vo * (len * s / count), dout.Rotation()));
        }
        return pts;
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        // Counter-clockwise for positive degrees, as waypoint headings are.
        float a = degrees * MathUtil.Deg2Rad;
        return new Vector2(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
    }

    private static float TrackLength(List<(Vector2 At, float Rotation)> pts)
    {
        // Includes the way from the last waypoint back to the first. Corners are measured along
        // the chords between waypoints, a little shorter than the true arcs.
        float l = 0f;
        for (int i = 0; i < pts.Count; i++) l += Vector2.Distance(pts[i].At, pts[(i + 1) % pts.Count].At);
        return l;
    }

    // ---- building ----

    private static void Build(Scene scene, LevelLayout layout)
    {
        var file = layout.File;
        var plan = file.Get<RailPlan>();
        // A level without any of these lines gets no "Rail" object at all.
        if (plan.Trams.Count == 0 && plan.Railways.Count == 0 && plan.Signs.Count == 0 && plan.Rivers.Count == 0) return;
        var group = new SceneObject("Rail");
        group.SetParent(layout.Root, false);
        foreach (var t in plan.Trams) BuildTram(file, group, t);
        foreach (var r in plan.Railways) BuildRailway(file, layout, group, r);
        foreach (var (at, _) in plan.Signs)
        {
            var s = SignTemplates.SignPost();
            s.Transform.Position = new Vector3(file.CellPoint(at.X, at.Y), 0f);
            s.SetParent(group, true);
        }
        foreach (var r in plan.Rivers) BuildRiver(file, layout, group, r);
    }

    private static void BuildTram(LevelFile file, SceneObject group, TramSpec t)
    {
        // Holds this track's waypoints in running order and is handed to each of its streetcars.
        // Its name comes from RailFollower, so it has to change there and not here.
        var track = new SceneObject(RailFollower.ParentName);
        track.SetParent(group, false);
        var pts = TramPoints(file, t);
        for (int i = 0; i < pts.Count; i++)
            RailTemplates.Waypoint($"{t.Name} {i}", pts[i].At, pts[i].Rotation).SetParent(track, true);

        // Rails on the straight streets of the track.
        var drawn = new HashSet<MapCell>();
        // Neighbouring legs share their corner cell and a track may pass a cell twice, so drawn
        // keeps a second sprite off it. Its Add comes last in the test, and so records only cells
        // that do get rails.
        for (int k = 0; k < t.Corners.Count; k++)
            foreach (var c in Cells(t.Corners[k], t.Corners[(k + 1) % t.Corners.Count]))
            {
                if (!file.Roads.TryGet(c, out var road) || road.Shape != RoadShape.Straight || road.Width != RoadWidth.Small || !drawn.Add(c)) continue;
                var rails = new SceneObject("TramRails");
                var sr = rails.AddComponent<SpriteRenderer>();
                sr.sprite = Resources.GetSprite("Roads/tram_rails_small");
                sr.size = new Vector2(LevelFile.CellSize);
                // One above the kerbs, so that the rails are not hidden under them.
                sr.sortingOrder = RoadPieces.KerbOrder + 1;
                rails.Transform.Position = new Vector3(file.CellCentre(c), 0f);
                rails.Transform.Rotation = road.Rotation;
                rails.SetParent(group, true);
            }

        for (int i = 0; i < t.Cars; i++)
        {
            // Spreads the streetcars by waypoint number and not by distance: 40 waypoints and 3
            // cars give waypoints 0, 13 and 26. Each car also takes the heading of its waypoint.
            var p = pts[i * pts.Count / Math.Max(1, t.Cars)];
            var car = RailTemplates.Streetcar(track);
            car.Transform.Position = new Vector3(p.At, 0f);
            car.Transform.Rotation = p.Rotation;
            car.SetParent(group, true);
        }
    }

    private static void BuildRailway(LevelFile file, LevelLayout layout, SceneObject group, RailwaySpec r)
    {
        var d = DirOf(r.From, r.To);
        var v = d.Vector();
        float rot = d.Rotation();
        var line = new SceneObject(RailFollower.ParentName);
        line.SetParent(group, false);
        // The line runs from the outer edge of the first cell to the outer edge of the last, half
        // a cell beyond each centre.
        var start = file.CellCentre(r.From) - v * Half;
        var end = file.CellCentre(r.To) + v * Half;
        float len = Vector2.Distance(start, end);
        int count = (int)(len / PointSpacing);
        // Counts up to and including count, so the first and last waypoints lie exactly on the
        // ends, with the gaps stretched evenly between them.
        for (int i = 0; i <= count; i++)
            RailTemplates.Waypoint($"Rail {r.Line} {i}", start + v * (len * i / count), rot).SetParent(line, true);

        foreach (var c in Cells(r.From, r.To))
        {
            // A road cell anywhere on the line makes a crossing; Check reports the ones that are
            // not fit for it.
            bool crossing = file.Roads.TryGet(c, out _);
            // The crossing art runs its road bottom to top, the plain rails theirs.
            RailTemplates.RailTile(crossing, file.CellCentre(c), crossing ? rot + 90f : rot).SetParent(group, true);
            if (crossing) BuildCrossing(file, group, c, v, start);
        }

        var train = RailTemplates.Locomotive();
        // The emitter is turned half round from the direction of travel, and gets both the
        // locomotive and the waypoints it is to run along.
        RailTemplates.Emitter(start, rot + 180f, train, line).SetParent(group, true);
        // One unit short of the line's end, and a whole cell in size.
        var finish = RailTemplates.Finish(end - v * 1f, new Vector2(LevelFile.CellSize, LevelFile.CellSize));
        finish.SetParent(group, true);
        _ = layout;
    }

    private static void BuildCrossing(LevelFile file, SceneObject group, MapCell c, Vector2 along, Vector2 lineStart)
    {
        var centre = file.CellCentre(c);
        // The road runs square to the rails; this vector and its negative are its two directions
        // of traffic.
        var across = new Vector2(-along.Y, along.X);
        var posts = new List<SceneObject>();
        foreach (var towards in new[] { across, -across })
        {
            // Traffic heading 'towards' meets the rails from the other side: its stop line and post stand there.
            var right = RightOf(towards);
            // The angle that turns an object's up axis to face towards: (0,1) gives 0 and (1,0)
            // gives -90.
            float heading = MathF.Atan2(-towards.X, towards.Y) * MathUtil.Rad2Deg;
            var stop = RailTemplates.StopLine(centre - towards * StopLineBack + right * (CrossingLane / 2f), new Vector2(CrossingLane, 0.3f), heading);
            stop.SetParent(group, true);
            // Each post is given the collider of its own stop line, so the line has to exist
            // first.
            var post = RailTemplates.CrossingPost(new[] { stop.GetComponent<BoxCollider>()! });
            post.Transform.Position = new Vector3(centre - towards * (StopLineBack + 0.2f) + right * PostSide, 0f);
            post.Transform.Rotation = heading;
            post.SetParent(group, true);
            posts.Add(post);
        }
        var crossing = new SceneObject($"RailCrossing {c}");
        crossing.Transform.Position = new Vector3(centre, 0f);
        crossing.Transform.Rotation = MathF.Atan2(-along.X, along.Y) * MathUtil.Rad2Deg;
        crossing.AddComponent<RailCrossing>();
        crossing.SetParent(group, true);
        // Measured back along the rails from the crossing's centre. If that falls less than one
        // unit past the line's start, the trigger goes one unit after the start instead, so that
        // it still lies on the track.
        var at = centre - along * TriggerDistance;
        if (Vector2.Dot(at - lineStart, along) < 1f) at = lineStart + along;
        RailTemplates.Trigger("RR_Trigger_Enter", at, new Vector2(3f, 2f), posts).SetParent(group, true);
    }

    private static void BuildRiver(LevelFile file, LevelLayout layout, SceneObject group, RiverSpec r)
    {
        var river = SignTemplates.River(file.CellCentre(r.From), file.CellCentre(r.To), r.Speed);
        river.SetParent(group, true);
        // The river's own ground tiles step aside so the flowing water beneath shows; they stay solid.
        var ground = layout.Root.FindChild("Ground");
        // Tiles are found by name, such as "Water (3,4)", which depends on MapCell.ToString and on
        // the ground having been laid already. A tile that is not found is passed over silently.
        foreach (var c in Cells(r.From, r.To))
            if (ground?.FindChild($"{GroundKind.Water} {c}")?.GetComponent<SpriteRenderer>() is { } sr) sr.enabled = false;
    }

    // ---- checks ----

    private static IEnumerable<string> Check(LevelFile file, LevelLayout layout)
    {
        var plan = file.Get<RailPlan>();
        foreach (var t in plan.Trams)
        {
            int n = t.Corners.Count;
            for (int k = 0; k < n; k++)
            {
                var p = t.Corners[k];
                var q = t.Corners[(k + 1) % n];
                // One message for each leg is enough, so the walk stops at the first cell off the
                // road.
                foreach (var c in Cells(p, q))
                    if (!file.Roads.TryGet(c, out _))
                    {
                        yield return $"line {t.Line}: tram {t.Name} leaves the road at {c} between corners {p} and {q}: a track is a chain along roads";
                        break;
                    }
                var din = DirOf(t.Corners[(k + n - 1) % n], p);
                var dout = DirOf(p, q);
                // Turning back comes first because TramPoints can only draw straight runs and
                // quarter turns. A corner where the heading does not change is accepted on a
                // straight road.
                if (din == dout.Opposite()) yield return $"line {t.Line}: tram {t.Name} turns back on itself at {p}";
                else if (din != dout && file.Roads.TryGet(p, out var road) && road.Shape == RoadShape.Straight)
                    yield return $"line {t.Line}: tram {t.Name} turns at {p}, a straight road: turn at a corner or a junction";
            }
            // For example, 100 units of track carry 8 streetcars at 12.5 each, while 9 would have
            // 11.1 each and are reported.
            if (t.Cars > 0 && TrackLength(TramPoints(file, t)) / t.Cars < TrackPerStreetcar)
                yield return $"line {t.Line}: tram {t.Name} is too short for {t.Cars} streetcars (one per {TrackPerStreetcar} units of track)";
        }
        foreach (var r in plan.Railways)
        {
            var d = DirOf(r.From, r.To);
            // Number of cells between the railway's start and the current one. A crossing at index
            // 2 has two cells of rail before it and is reported; at index 3 it passes.
            int i = 0;
            foreach (var c in Cells(r.From, r.To))
            {
                if (file.Roads.TryGet(c, out var road))
                {
                    // A straight road's arms lie opposite each other, so having none in the
                    // railway's direction proves that the road runs across it.
                    bool acrossOk = road.Shape == RoadShape.Straight && road.Width == RoadWidth.Small && !road.Zebra && !road.IsApproach
                        && road.Arm(d) == RoadWidth.None;
                    if (!acrossOk) yield return $"line {r.Line}: the railway crosses {c}, which is not a plain small straight road running across it: a crossing needs one";
                    else if (i < CrossingRunUp) yield return $"line {r.Line}: the crossing at {c} is {i} cells from the railway's start: leave {CrossingRunUp} cells of rails before it";
                }
                else if (file.GroundAt(c) is not (GroundKind.Grass or GroundKind.Field or GroundKind.Pavement))
                    yield return $"line {r.Line}: the railway runs over {c}, which is '{file.CharAt(c)}': rails lie on grass, field or pavement";
                i++;
            }
        }
        foreach (var (at, line) in plan.Signs)
        {
            var world = file.CellPoint(at.X, at.Y);
            // Ground is tested first, and only for cells without a road; on road cells the
            // distance from the lanes decides instead.
            if (file.TryGetCell(world, out var cell) && !file.Roads.TryGet(cell, out _) && file.GroundAt(cell) is GroundKind.Water or GroundKind.BuildingLot or GroundKind.Trees)
                yield return $"line {line}: the sign stands in {cell}, which is '{file.CharAt(cell)}': put it on the pavement or the verge";
            else if (file.TryGetCell(world, out cell) && file.Roads.TryGet(cell, out var road) && OnCarriageway(file, road, world))
                yield return $"line {line}: the sign stands on the carriageway of {cell}, in the lanes: put it on the pavement or the verge";
        }
        _ = layout;
    }

    private static bool OnCarriageway(LevelFile file, RoadCell road, Vector2 world)
    {
        var d = world - file.CellCentre(road.Cell);
        // Half the carriageway's width in world units, measured from the road's centre line.
        float half = road.Width == RoadWidth.Wide ? 3f : 1.6f;
        bool vertical = road.Arm(MapDir.Up) != RoadWidth.None || road.Arm(MapDir.Down) != RoadWidth.None;
        bool horizontal = road.Arm(MapDir.Left) != RoadWidth.None || road.Arm(MapDir.Right) != RoadWidth.None;
        // Each axis with an arm counts as a strip through the whole cell. A sign 2 to the right
        // and 0.5 above the centre is clear of a small vertical road, since 2 is over 1.6, but
        // stands on the carriageway of a small junction, since 0.5 is within its horizontal strip.
        return (vertical && MathF.Abs(d.X) < half) || (horizontal && MathF.Abs(d.Y) < half);
    }
}
