using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>
/// Road-piece templates. A piece is an object tagged with its kind, on the road layer, with a trigger
/// zone over its asphalt, the tile art, and its lane waypoints as direct children named by lane and
/// numbered from 1 in driving order. Every lane runs along a line or a quarter circle (quarter ellipse
/// where the road narrows) from the edge it enters to the edge it leaves; its last point sits on the
/// exit edge, so it is where the next piece's lane begins. See docs/levels.md.
/// </summary>
public static class RoadPieces
{
    public const string StraightSmall = "RoadStraightSmall";
    public const string StraightWide = "RoadStraightWide";
    public const string StraightSmallPed = "RoadStraightSmallPed";
    public const string StraightWidePed = "RoadStraightWidePed";
    public const string TurnSmall = "RoadTurnSmall";
    public const string TurnWide = "RoadTurnWide";
    public const string TurnWideToSmall = "RoadTurnWideToSmall";
    public const string TurnWideToSmallReversed = "RoadTurnWideToSmallReversed";
    public const string PreIntersectionSmall = "RoadPreIntersectionSmall";
    public const string PreIntersectionWide = "RoadPreIntersectionWide";
    public const string IntersectionSmall = "RoadIntersectionSmall";
    public const string IntersectionWide = "RoadIntersectionWide";
    public const string IntersectionWideToSmall = "RoadIntersectionWideToSmall";

    public static readonly IReadOnlyList<string> AllKinds = new[]
    {
        StraightSmall, StraightWide, StraightSmallPed, StraightWidePed, TurnSmall, TurnWide, TurnWideToSmall,
        TurnWideToSmallReversed, PreIntersectionSmall, PreIntersectionWide, IntersectionSmall, IntersectionWide,
        IntersectionWideToSmall,
    };

    public const float Half = LevelFile.CellSize / 2f;
    public const float SmallHalfWidth = 1.75f;
    public const float WideHalfWidth = 3.25f;
    /// <summary>Lane centres from the centre line: the inner lane, and the outer lane of wide roads.</summary>
    public const float InnerLane = 0.75f;
    public const float OuterLane = 2.25f;
    public const float KerbWidth = 0.125f;

    public const int SortingOrder = -90;
    public const int PatchOrder = -89;
    public const int KerbOrder = -88;

    private const int ArcSegments = 8;

    public static bool IsIntersection(string kind) => kind.StartsWith("RoadIntersection", StringComparison.Ordinal);
    public static bool IsPreIntersection(string kind) => kind.StartsWith("RoadPreIntersection", StringComparison.Ordinal);
    public static bool IsRoad(string kind) => AllKinds.Contains(kind);

    public static float HalfWidth(RoadWidth w) => w == RoadWidth.Wide ? WideHalfWidth : w == RoadWidth.Small ? SmallHalfWidth : 0f;

    /// <summary>The outer (right-hand) lane of a road of that width.</summary>
    public static float OuterOffset(RoadWidth w) => w == RoadWidth.Wide ? OuterLane : InnerLane;

    // ---- templates ----

    /// <summary>The piece for a derived road cell, turned as the cell needs (at the origin; not yet in a scene).</summary>
    public static SceneObject Create(RoadCell r)
    {
        var w = r.Width;
        SceneObject piece = r.Kind switch
        {
            StraightSmall or StraightWide => Straight(w),
            StraightSmallPed or StraightWidePed => StraightPed(w),
            PreIntersectionSmall or PreIntersectionWide => PreIntersection(w),
            TurnSmall or TurnWide => Turn(r.Arm(MapDirs.All.First(d => r.Arm(d) != RoadWidth.None))),
            TurnWideToSmall => TurnWideToSmallPiece(false),
            TurnWideToSmallReversed => TurnWideToSmallPiece(true),
            _ => Intersection(r.Arm(MapDir.Up), r.Arm(MapDir.Right), r.Arm(MapDir.Down), r.Arm(MapDir.Left)),
        };
        if (!IsIntersection(r.Kind)) piece.Transform.LocalRotation = r.Rotation;
        if (piece.GetComponent<PreIntersectionVariables>() is { } pre && r.JunctionRoad is { } j)
        {
            // The intersection object itself is set once both pieces are in the scene.
            pre.tIntersection = j.IsT;
            pre.tIntersectionRot = j.IsT ? j.TIntersectionRot : 0;
            pre.leftOnly = r.LeftOnly;
        }
        if (piece.GetComponent<IntersectionVariables>() is { } iv) iv.withSignal = r.WithSignal;
        return piece;
    }

    public static SceneObject Straight(RoadWidth w)
    {
        bool wide = w == RoadWidth.Wide;
        var o = Piece(wide ? StraightWide : StraightSmall, wide ? "straight_wide" : "straight_small");
        BoxZone(o, new Vector2(2 * HalfWidth(w), 2 * Half));
        AddStraightLanes(o, wide, smallPoints: 2);
        return o;
    }

    /// <summary>Lanes along a straight piece: on a wide road one point per lane at the exit edge; on a
    /// small road <paramref name="smallPoints"/> points per direction.</summary>
    private static void AddStraightLanes(SceneObject o, bool wide, int smallPoints)
    {
        if (wide)
        {
            AddLane(o, new LaneSpec("Lane_Right_Left", 1, MapDir.Down, InnerLane, MapDir.Up, InnerLane));
            AddLane(o, new LaneSpec("Lane_Right_Right", 1, MapDir.Down, OuterLane, MapDir.Up, OuterLane));
            AddLane(o, new LaneSpec("Lane_Left_Left", 1, MapDir.Up, InnerLane, MapDir.Down, InnerLane));
            AddLane(o, new LaneSpec("Lane_Left_Right", 1, MapDir.Up, OuterLane, MapDir.Down, OuterLane));
        }
        else
        {
            AddLane(o, new LaneSpec("Lane_Right", smallPoints, MapDir.Down, InnerLane, MapDir.Up, InnerLane));
            AddLane(o, new LaneSpec("Lane_Left", smallPoints, MapDir.Up, InnerLane, MapDir.Down, InnerLane));
        }
    }

    /// <summary>A straight with a zebra crossing in the middle; cars drive straight through it.</summary>
    public static SceneObject StraightPed(RoadWidth w)
    {
        bool wide = w == RoadWidth.Wide;
        var o = Piece(wide ? StraightWidePed : StraightSmallPed, wide ? "straight_wide_ped" : "straight_small_ped");
        BoxZone(o, new Vector2(2 * HalfWidth(w), 2 * Half));
        return o;
    }

    /// <summary>The straight before a junction; its up axis points into the junction (the stop line end).</summary>
    public static SceneObject PreIntersection(RoadWidth w)
    {
        bool wide = w == RoadWidth.Wide;
        var o = Piece(wide ? PreIntersectionWide : PreIntersectionSmall, wide ? "pre_wide" : "pre_small");
        BoxZone(o, new Vector2(2 * HalfWidth(w), 2 * Half));
        o.AddComponent<PreIntersectionVariables>();
        AddStraightLanes(o, wide, smallPoints: 1);
        return o;
    }

    /// <summary>A quarter turn joining the bottom and right edges (before rotation).</summary>
    public static SceneObject Turn(RoadWidth w)
    {
        bool wide = w == RoadWidth.Wide;
        var o = Piece(wide ? TurnWide : TurnSmall, wide ? "turn_wide" : "turn_small");
        float outer = Half + HalfWidth(w), inner = Half - HalfWidth(w);
        PolygonZone(o, TurnOutline(outer, outer, inner, inner, false));
        if (wide)
        {
            AddLane(o, new LaneSpec("Lane_Right_Right", 2, MapDir.Down, OuterLane, MapDir.Right, OuterLane));
            AddLane(o, new LaneSpec("Lane_Right_Left", 3, MapDir.Down, InnerLane, MapDir.Right, InnerLane));
            AddLane(o, new LaneSpec("Lane_Left_Right", 3, MapDir.Right, OuterLane, MapDir.Down, OuterLane));
            AddLane(o, new LaneSpec("Lane_Left_Left", 3, MapDir.Right, InnerLane, MapDir.Down, InnerLane));
        }
        else
        {
            AddLane(o, new LaneSpec("Lane_Right", 2, MapDir.Down, InnerLane, MapDir.Right, InnerLane));
            AddLane(o, new LaneSpec("Lane_Left", 3, MapDir.Right, InnerLane, MapDir.Down, InnerLane));
        }
        return o;
    }

    /// <summary>A turn from a wide road at the bottom to a small road leaving right (reversed: left).
    /// The two lanes of each direction merge into (or split from) the small road's one.</summary>
    public static SceneObject TurnWideToSmallPiece(bool reversed)
    {
        var o = Piece(reversed ? TurnWideToSmallReversed : TurnWideToSmall,
            reversed ? "turn_wide_to_small_reversed" : "turn_wide_to_small");
        PolygonZone(o, TurnOutline(Half + WideHalfWidth, Half + SmallHalfWidth, Half - WideHalfWidth, Half - SmallHalfWidth, reversed));
        if (!reversed)
        {
            AddLane(o, new LaneSpec("Lane_Right_Right", 2, MapDir.Down, OuterLane, MapDir.Right, InnerLane));
            AddLane(o, new LaneSpec("Lane_Right_Left", 2, MapDir.Down, InnerLane, MapDir.Right, InnerLane));
            AddLane(o, new LaneSpec("Lane_Left_Right", 3, MapDir.Right, InnerLane, MapDir.Down, OuterLane));
            AddLane(o, new LaneSpec("Lane_Left_Left", 3, MapDir.Right, InnerLane, MapDir.Down, InnerLane));
        }
        else
        {
            // Mirrored roles: arrivals from the wide side take the three-point Left lanes.
            AddLane(o, new LaneSpec("Lane_Left_Right", 3, MapDir.Down, OuterLane, MapDir.Left, InnerLane));
            AddLane(o, new LaneSpec("Lane_Left_Left", 3, MapDir.Down, InnerLane, MapDir.Left, InnerLane));
            AddLane(o, new LaneSpec("Lane_Right_Right", 2, MapDir.Left, InnerLane, MapDir.Down, OuterLane));
            AddLane(o, new LaneSpec("Lane_Right_Left", 2, MapDir.Left, InnerLane, MapDir.Down, InnerLane));
        }
        return o;
    }

    /// <summary>
    /// A crossing (four arms) or T-junction (one arm None), arms given by their side on screen.
    /// Lane names are by screen direction of travel; the piece is never turned (a T's art is, on its
    /// child "Tile"), so its local frame is the screen's.
    /// </summary>
    public static SceneObject Intersection(RoadWidth up, RoadWidth right, RoadWidth down, RoadWidth left)
    {
        var arms = new[] { up, right, down, left };
        int missing = Array.IndexOf(arms, RoadWidth.None);
        if (arms.Count(a => a == RoadWidth.None) > 1) throw new ArgumentException("a junction has three or four arms");
        bool allSmall = arms.All(a => a != RoadWidth.Wide);
        bool allWide = arms.All(a => a != RoadWidth.Small);
        string kind = allSmall ? IntersectionSmall : allWide ? IntersectionWide : IntersectionWideToSmall;
        bool t = missing >= 0;
        string art = (t ? "t_" : "cross_") + (allSmall ? "small" : "wide");
        SceneObject o;
        if (!t) o = Piece(kind, art);
        else
        {
            // The piece stays unturned so its frame is the screen's; only the T art turns.
            o = Piece(kind, null);
            var tile = new SceneObject("Tile");
            tile.SetParent(o, false);
            tile.Transform.LocalRotation = IntersectionRotation((MapDir)missing);
            AddArt(tile, art);
        }
        o.AddComponent<IntersectionVariables>();

        RoadWidth Arm(MapDir d) => arms[(int)d];
        PolygonZone(o, IntersectionOutline(arms));

        foreach (var side in MapDirs.All)
        {
            var w = Arm(side);
            if (w == RoadWidth.None) continue;
            var travel = side.Opposite();
            string a = travel.Name();
            var rightExit = travel.Clockwise();
            var leftExit = travel.CounterClockwise();
            var lanes = new List<LaneSpec>();
            if (w == RoadWidth.Small)
            {
                if (Arm(rightExit) != RoadWidth.None)
                    lanes.Add(new(a + "_Right", 2, side, InnerLane, rightExit, OuterOffset(Arm(rightExit))));
                if (Arm(travel) != RoadWidth.None)
                    lanes.Add(new(a + "_Straight", 1, side, InnerLane, travel, InnerLane));
                if (Arm(leftExit) != RoadWidth.None)
                    lanes.Add(new(a + "_Left", 2, side, InnerLane, leftExit, InnerLane));
            }
            else
            {
                if (Arm(rightExit) != RoadWidth.None)
                    lanes.Add(new(a + "_Right_Right", 2, side, OuterLane, rightExit, OuterOffset(Arm(rightExit))));
                if (Arm(travel) != RoadWidth.None)
                {
                    lanes.Add(new(a + "_Straight_Right", 1, side, OuterLane, travel, OuterOffset(Arm(travel))));
                    lanes.Add(new(a + "_Straight_Left", 1, side, InnerLane, travel, InnerLane));
                }
                if (Arm(leftExit) != RoadWidth.None)
                    lanes.Add(new(a + "_Left_Left", 2, side, InnerLane, leftExit, InnerLane));
            }
            foreach (var lane in lanes) AddLane(o, lane);
        }
        return o;
    }

    /// <summary>The rotation of T art (which lacks its top arm) for a T missing that side.</summary>
    public static float IntersectionRotation(MapDir missing) =>
        90f * Enumerable.Range(0, 4).First(q => MapDir.Up.RotatedCcw(q) == missing);

    // ---- pavement beside the asphalt ----

    /// <summary>
    /// The pavement of a road cell as sidewalk zones (tag "Sidewalk", default layer), plus, where a
    /// small road meets a wide junction, pavement drawn over the wide art so the arm narrows. The
    /// object goes at the piece's position with rotation 0.
    /// </summary>
    public static SceneObject Pavement(RoadCell r)
    {
        var o = new SceneObject("Pavement");
        var outlines = PavementOutlines(r);
        for (int i = 0; i < outlines.Count; i++)
        {
            var z = new SceneObject("Sidewalk") { Tag = "Sidewalk" };
            z.SetParent(o, false);
            var p = z.AddComponent<PolygonCollider>();
            p.isTrigger = true;
            p.points = outlines[i];
        }
        if (r.Kind == IntersectionWideToSmall)
        {
            foreach (var rect in IntersectionPavementRects(r))
            {
                Patch(o, "Patch", rect.Min, rect.Max, PatchOrder, Color.White);
                // Kerb along the asphalt-facing sides (the map edge side needs none).
                foreach (var k in KerbStrips(rect)) Patch(o, "Kerb", k.Min, k.Max, KerbOrder, KerbTint);
            }
        }
        return o;
    }

    /// <summary>Pavement outlines in world orientation around the cell centre.</summary>
    public static IReadOnlyList<Vector2[]> PavementOutlines(RoadCell r)
    {
        var list = new List<Vector2[]>();
        switch (r.Shape)
        {
            case RoadShape.Straight:
                float hw = HalfWidth(r.Width);
                list.Add(Ccw(ToWorld(Box(new Vector2(-Half, -Half), new Vector2(-hw, Half)), r.Rotation)));
                list.Add(Ccw(ToWorld(Box(new Vector2(hw, -Half), new Vector2(Half, Half)), r.Rotation)));
                break;
            case RoadShape.Turn:
                bool reversed = r.Kind == TurnWideToSmallReversed;
                var (ox, oy, ix, iy) = r.Kind switch
                {
                    TurnSmall => (Half + SmallHalfWidth, Half + SmallHalfWidth, Half - SmallHalfWidth, Half - SmallHalfWidth),
                    TurnWide => (Half + WideHalfWidth, Half + WideHalfWidth, Half - WideHalfWidth, Half - WideHalfWidth),
                    _ => (Half + WideHalfWidth, Half + SmallHalfWidth, Half - WideHalfWidth, Half - SmallHalfWidth),
                };
                var corner = new Vector2(Half, -Half);
                var innerPts = new List<Vector2> { corner };
                innerPts.AddRange(InsideKerb(corner, ix, iy));
                var outerPts = new List<Vector2> { new(-Half, -Half) };
                outerPts.AddRange(Arc(corner, ox, oy, 0, 90));
                outerPts.Add(new Vector2(Half, Half));
                outerPts.Add(new Vector2(-Half, Half));
                foreach (var poly in new[] { innerPts, outerPts })
                {
                    var pts = reversed ? poly.Select(p => new Vector2(-p.X, p.Y)).ToArray() : poly.ToArray();
                    list.Add(Ccw(ToWorld(pts, r.Rotation)));
                }
                break;
            default:
                foreach (var rect in IntersectionPavementRects(r)) list.Add(Box(rect.Min, rect.Max));
                break;
        }
        return list;
    }

    private static readonly Color KerbTint = new(0.70f, 0.70f, 0.71f);

    // Corner squares between two arms; along a missing arm, a strip up to each neighbouring arm's edge.
    private static List<Rect> IntersectionPavementRects(RoadCell r)
    {
        var rects = new List<Rect>();
        float H(MapDir d) => HalfWidth(r.Arm(d));
        foreach (var (v, h) in new[] { (MapDir.Up, MapDir.Right), (MapDir.Up, MapDir.Left), (MapDir.Down, MapDir.Right), (MapDir.Down, MapDir.Left) })
        {
            float sx = h == MapDir.Right ? 1 : -1, sy = v == MapDir.Up ? 1 : -1;
            bool hasV = r.Arm(v) != RoadWidth.None, hasH = r.Arm(h) != RoadWidth.None;
            // Quadrant box from (x0, y0) to the tile corner.
            // Beside a missing arm the strip runs to the tile's centre line.
            float x0 = hasV ? H(v) : 0f, y0 = hasH ? H(h) : 0f;
            var a = new Vector2(sx * x0, sy * y0);
            var b = new Vector2(sx * Half, sy * Half);
            rects.Add(new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)));
        }
        return rects;
    }

    private static IEnumerable<Rect> KerbStrips(Rect r)
    {
        // Sides on the tile edge or on its centre line (where two strips meet) face no asphalt.
        static bool FacesAsphalt(float side) => MathF.Abs(MathF.Abs(side) - Half) > 1e-3f && MathF.Abs(side) > 1e-3f;
        if (FacesAsphalt(r.X)) yield return new Rect(r.X, r.Y, KerbWidth, r.Height);
        if (FacesAsphalt(r.XMax)) yield return new Rect(r.XMax - KerbWidth, r.Y, KerbWidth, r.Height);
        if (FacesAsphalt(r.Y)) yield return new Rect(r.X, r.Y, r.Width, KerbWidth);
        if (FacesAsphalt(r.YMax)) yield return new Rect(r.X, r.YMax - KerbWidth, r.Width, KerbWidth);
    }

    private static void Patch(SceneObject parent, string name, Vector2 min, Vector2 max, int order, Color tint)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.Transform.LocalPosition = new Vector3((min + max) / 2, 0);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite("City/sidewalk");
        sr.size = max - min;
        sr.tiled = true;
        sr.sortingOrder = order;
        sr.color = tint;
    }

    // ---- geometry ----

    /// <summary>A lane: entered through one edge at an offset right of the entering car, left through another.</summary>
    public readonly record struct LaneSpec(string Name, int Points, MapDir From, float InOffset, MapDir To, float OutOffset);

    /// <summary>A point on a tile edge, <paramref name="offsetRight"/> to the right of a car leaving through it.</summary>
    public static Vector2 EdgePoint(MapDir edge, float offsetRight)
    {
        var n = edge.Vector();
        var right = new Vector2(n.Y, -n.X);
        return n * Half + right * offsetRight;
    }

    /// <summary>The lane's waypoints in driving order, evenly spread along its line or arc, the last on the exit edge.</summary>
    public static Vector2[] LanePoints(LaneSpec lane)
    {
        var entry = EdgePoint(lane.From, -lane.InOffset);
        var exit = EdgePoint(lane.To, lane.OutOffset);
        bool straight = lane.From == lane.To.Opposite();
        var corner = (lane.From.Vector() + lane.To.Vector()) * Half;
        var pts = new Vector2[lane.Points];
        for (int k = 1; k <= lane.Points; k++)
        {
            float t = (float)k / lane.Points;
            if (straight) pts[k - 1] = entry + (exit - entry) * t;
            else
            {
                float a = t * MathF.PI / 2f;
                pts[k - 1] = corner + (entry - corner) * MathF.Cos(a) + (exit - corner) * MathF.Sin(a);
            }
        }
        pts[^1] = exit;
        return pts;
    }

    public static string PointName(LaneSpec lane, int k) => lane.Points == 1 ? lane.Name : $"{lane.Name}_{k}";

    private static SceneObject Piece(string kind, string? art)
    {
        var o = new SceneObject(kind) { Tag = kind, Layer = Layers.Road };
        if (art != null) AddArt(o, art);
        return o;
    }

    private static void AddArt(SceneObject o, string art)
    {
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite("Roads/" + art);
        sr.size = new Vector2(LevelFile.CellSize, LevelFile.CellSize);
        sr.sortingOrder = SortingOrder;
    }

    private static void BoxZone(SceneObject o, Vector2 size)
    {
        var b = o.AddComponent<BoxCollider>();
        b.isTrigger = true;
        b.size = size;
    }

    private static void PolygonZone(SceneObject o, Vector2[] outline)
    {
        var p = o.AddComponent<PolygonCollider>();
        p.isTrigger = true;
        p.points = Ccw(outline);
    }

    private static void AddLane(SceneObject piece, LaneSpec lane)
    {
        var pts = LanePoints(lane);
        for (int k = 1; k <= pts.Length; k++)
        {
            var wp = new SceneObject(PointName(lane, k)) { Layer = Layers.Waypoints };
            wp.SetParent(piece, false);
            wp.Transform.LocalPosition = new Vector3(pts[k - 1], 0f);
        }
    }

    // Turn asphalt between two quarter ellipses around the bottom-right corner (bottom-left when mirrored).
    private static Vector2[] TurnOutline(float outerX, float outerY, float innerX, float innerY, bool mirrored)
    {
        var corner = new Vector2(Half, -Half);
        var pts = new List<Vector2>();
        pts.AddRange(Arc(corner, outerX, outerY, 0, 90));
        pts.AddRange(InsideKerb(corner, innerX, innerY).Reverse());
        return mirrored ? pts.Select(p => new Vector2(-p.X, p.Y)).ToArray() : pts.ToArray();
    }

    /// <summary>How far the inside kerb of a turn bulges into the road, as the handles of its curve
    /// over its reach along each edge: a circle's would be 0.55, a straight cut across the corner 0.</summary>
    public const float InsideHandle = 0.2f;

    /// <summary>The inside kerb of a turn, from the bottom edge to the right edge: it leaves each
    /// straight's kerb along its line and cuts across the corner's pavement, so the asphalt reaches
    /// closer to the corner than a circle would and a long bus's inner wheels clear it.</summary>
    public static IEnumerable<Vector2> InsideKerb(Vector2 corner, float rx, float ry)
    {
        var p0 = corner + new Vector2(-rx, 0f);
        var p1 = corner + new Vector2(-rx, InsideHandle * ry);
        var p2 = corner + new Vector2(-InsideHandle * rx, ry);
        var p3 = corner + new Vector2(0f, ry);
        for (int i = 0; i <= ArcSegments; i++)
        {
            float t = (float)i / ArcSegments, u = 1f - t;
            yield return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
        }
    }

    // Points of a quarter ellipse around the corner, from the bottom edge (0°) to the right edge (90°).
    private static IEnumerable<Vector2> Arc(Vector2 corner, float rx, float ry, float fromDeg, float toDeg)
    {
        for (int i = 0; i <= ArcSegments; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / ArcSegments) * MathF.PI / 180f;
            yield return corner + new Vector2(-rx * MathF.Cos(a), ry * MathF.Sin(a));
        }
    }

    // The asphalt of a junction on screen: a plus (or T) whose arms have their roads' widths.
    private static Vector2[] IntersectionOutline(RoadWidth[] arms)
    {
        float H(MapDir d) => HalfWidth(arms[(int)d]);
        bool Has(MapDir d) => arms[(int)d] != RoadWidth.None;
        var pts = new List<Vector2>();
        // Counter-clockwise from the bottom-right corner: each corner between a vertical and a horizontal arm.
        foreach (var (v, h, sx, sy, verticalFirst) in new[]
                 {
                     (MapDir.Down, MapDir.Right, 1f, -1f, true),
                     (MapDir.Up, MapDir.Right, 1f, 1f, false),
                     (MapDir.Up, MapDir.Left, -1f, 1f, true),
                     (MapDir.Down, MapDir.Left, -1f, -1f, false),
                 })
        {
            var vPoint = new Vector2(sx * H(v), sy * Half);
            var inner = new Vector2(sx * H(v), sy * H(h));
            var hPoint = new Vector2(sx * Half, sy * H(h));
            if (Has(v) && Has(h))
            {
                if (verticalFirst) { pts.Add(vPoint); pts.Add(inner); pts.Add(hPoint); }
                else { pts.Add(hPoint); pts.Add(inner); pts.Add(vPoint); }
            }
            else if (Has(v)) pts.Add(vPoint);
            else pts.Add(hPoint);
        }
        return pts.ToArray();
    }

    private static Vector2[] Box(Vector2 min, Vector2 max) =>
        new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) };

    private static Vector2[] Ccw(Vector2[] pts)
    {
        float area = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area < 0) Array.Reverse(pts);
        return pts;
    }

    private static Vector2[] ToWorld(Vector2[] pts, float rotation) => pts.Select(p => Rotate(p, rotation)).ToArray();

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // Exact quarter turns keep the grid exact.
        if (MathF.Abs(degrees % 90f) < 1e-4f) { c = MathF.Round(c); s = MathF.Round(s); }
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
