/*
 * Adds four keywords to the level format and turns what they say into scene objects. At module
 * load, Register hands the readers, a build step and a check to LevelExtensions. The readers
 * validate each line and store it, still in cell units, in the GuidePlan held by the LevelFile, so
 * reading has to come before building or checking. Build converts the plan to world units and
 * hangs the objects under one group, while Check reads the same plan and yields messages about it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>A named trigger zone, in cell units (centre and size).</summary>
public sealed record ZoneSpec(string Name, Vector2 Centre, Vector2 Size, int Line);

/// <summary>A continuous line from one point to another along a road, in cell units.</summary>
public sealed record LineSpec(Vector2 From, Vector2 To, int Line);

/// <summary>What a level file says about the lesson's furniture: zones, the wall, continuous lines and cones.</summary>
public sealed class GuidePlan
{
    public List<ZoneSpec> Zones { get; } = new();
    /// <summary>
    /// Stays null until a wall line is read; ReadWall relies on that to refuse a second wall, and
    /// Check to report a guided level that has none.
    /// </summary>
    public ZoneSpec? Wall { get; set; }
    public List<LineSpec> Lines { get; } = new();
    /// <summary>
    /// The line number is kept with the point so that Check can name the offending line long after
    /// reading is over.
    /// </summary>
    public List<(Vector2 At, int Line)> Cones { get; } = new();
}

/// <summary>
/// Lines of the level file for the guided level (any level may use them): named trigger zones, the wall
/// that closes a road once the bus has passed a zone, continuous lines and cones. See docs/levels.md.
/// </summary>
public static class GuideFeature
{
    public const string WallName = "Wall";
    public const string LineTag = "Line";
    public const string ConeTag = "Cone";
    /// <summary>
    /// One above the kerbs' order, so a kerb does not cover the painted line.
    /// </summary>
    public const int LineOrder = RoadPieces.KerbOrder + 1;
    public const float LineWidth = 0.16f;
    /// <summary>A bus keeping to its lane has about 0.12 between its side and the centre line: the zone is
    /// the line itself, so touching it is crossing it, as on a driving test.</summary>
    public const float LineZoneWidth = 0.04f;
    /// <summary>
    /// Side of the square picture in world units; the cone's collider radius is derived from it
    /// too.
    /// </summary>
    public const float ConeSize = 0.6f;

    /// <summary>The zones, wall and stop that the lesson's windows are tied to.</summary>
    public static readonly string[] GuideZones = { "Trigger_1", "Trigger_2", "Trigger_3" };
    public const string GuideStop = "Bus_Stop";

#pragma warning disable CA2255 // level features register themselves as the game assembly loads
    /// <summary>
    /// The runtime calls this before other code of the module is used, so nothing has to call it by
    /// hand. The attribute demands a static, parameterless, void method that is not private.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        LevelExtensions.AddKeyword("trigger", new LevelKeyword("trigger NAME X Y [W H]", ReadZone));
        LevelExtensions.AddKeyword("wall", new LevelKeyword("wall X Y W H", ReadWall));
        LevelExtensions.AddKeyword("line", new LevelKeyword("line X1 Y1 X2 Y2", ReadLine));
        LevelExtensions.AddKeyword("cone", new LevelKeyword("cone X Y", ReadCone));
        LevelExtensions.AddBuildStep("guide", 45, Build);
        LevelExtensions.AddCheck(Check);
    }
#pragma warning restore CA2255

    // ---- reading ----

    private static Vector2 Point(LevelFile f, LevelArgs a, int i)
    {
        // Reads words i and i + 1 as X and Y. Whole numbers are cell centres, so the map reaches
        // half a cell beyond the first and last: with 10 columns, X may run from -0.5 to 9.5, both
        // ends included.
        var p = new Vector2(a.Number(i), a.Number(i + 1));
        if (p.X < -0.5f || p.Y < -0.5f || p.X > f.Columns - 0.5f || p.Y > f.Rows - 0.5f)
            throw a.Fail($"{a.Keyword}: point {p.X:0.##} {p.Y:0.##} is off the map ({f.Columns}×{f.Rows})");
        return p;
    }

    private static Vector2 Size(LevelArgs a, int i)
    {
        // The limits are in cells, and only the size itself is tested: an area centred near the
        // border may reach past the map.
        var s = new Vector2(a.Number(i), a.Number(i + 1));
        if (s.X <= 0f || s.Y <= 0f || s.X > 16f || s.Y > 16f)
            throw a.Fail($"{a.Keyword}: size {a.Words[i]} × {a.Words[i + 1]} must be above 0 and at most 16 cells");
        return s;
    }

    private static void ReadZone(LevelFile f, LevelArgs a)
    {
        if (a.Count != 3 && a.Count != 5) a.Expect(3, 5);
        // Four values lie between the two accepted counts and would give a width without a height,
        // so they are refused here with a message of their own.
        if (a.Count == 4) throw a.Fail("trigger takes 3 or 5 values: trigger NAME X Y [W H]");
        string name = a.Words[0];
        var plan = f.Get<GuidePlan>();
        if (plan.Zones.Find(z => z.Name == name) is { } same) throw a.Fail($"the trigger name '{name}' is already used on line {same.Line}");
        // Without W and H the zone covers one cell by one cell.
        var size = a.Count == 5 ? Size(a, 3) : Vector2.One;
        plan.Zones.Add(new ZoneSpec(name, Point(f, a, 1), size, a.Line));
    }

    private static void ReadWall(LevelFile f, LevelArgs a)
    {
        a.Expect(4);
        var plan = f.Get<GuidePlan>();
        if (plan.Wall is { } w) throw a.Fail($"a level has one wall; the first is on line {w.Line}");
        plan.Wall = new ZoneSpec(WallName, Point(f, a, 0), Size(a, 2), a.Line);
    }

    private static void ReadLine(LevelFile f, LevelArgs a)
    {
        a.Expect(4);
        var from = Point(f, a, 0);
        var to = Point(f, a, 2);
        // Exactly one coordinate has to match, because Build tells the direction from it: 2 1 to 2
        // 5 is accepted, 2 1 to 3 5 is refused.
        if (from.X != to.X && from.Y != to.Y) throw a.Fail("line: a continuous line runs along a road, straight up-down or left-right");
        if (from == to) throw a.Fail("line: the two ends are the same point");
        f.Get<GuidePlan>().Lines.Add(new LineSpec(from, to, a.Line));
    }

    private static void ReadCone(LevelFile f, LevelArgs a)
    {
        a.Expect(2);
        f.Get<GuidePlan>().Cones.Add((Point(f, a, 0), a.Line));
    }

    // ---- building ----

    private static void Build(Scene scene, LevelLayout layout)
    {
        var file = layout.File;
        var plan = file.Get<GuidePlan>();
        // A level that uses none of the keywords gets no empty Guide object.
        if (plan.Zones.Count == 0 && plan.Wall == null && plan.Lines.Count == 0 && plan.Cones.Count == 0) return;
        var group = new SceneObject("Guide");
        group.SetParent(layout.Root, false);

        foreach (var z in plan.Zones)
        {
            var zone = Box(group, z.Name, file, z.Centre, z.Size);
            zone.GetComponent<BoxCollider>()!.isTrigger = true;
        }

        if (plan.Wall is { } w)
        {
            // Painted from the start like road works; solid only once the lesson closes the road.
            var wall = Box(group, WallName, file, w.Centre, w.Size);
            wall.GetComponent<BoxCollider>()!.enabled = false;
            var sr = wall.AddComponent<SpriteRenderer>();
            sr.sprite = Resources.GetSprite("City/barrier");
            var size = w.Size * LevelFile.CellSize;
            // The picture's length follows the longer side, a square counting as across, and its
            // thickness is capped at 0.5. A wall of 2 × 8 world units gets an 8 × 0.5 picture
            // turned by 90 degrees.
            bool across = size.X >= size.Y;
            sr.size = across ? new Vector2(size.X, Math.Min(size.Y, 0.5f)) : new Vector2(size.Y, Math.Min(size.X, 0.5f));
            if (!across) wall.Transform.LocalRotation = 90f;
            // The collider turns with the object, so its sides are swapped to keep covering the
            // area from the level file: 8 × 2 turned by 90 degrees is 2 × 8 again.
            if (!across) wall.GetComponent<BoxCollider>()!.size = new Vector2(size.Y, size.X);
            sr.sortingOrder = Scenery.DecorOrder;
        }

        foreach (var l in plan.Lines)
        {
            var centre = (l.From + l.To) / 2f;
            float length = Vector2.Distance(l.From, l.To) * LevelFile.CellSize;
            // Picture and trigger are both laid out with their length along Y, so only a
            // left-right line needs the turn below. The exact comparison holds because ReadLine
            // lets no slanted line through.
            bool vertical = l.From.X == l.To.X;
            var line = new SceneObject(LineTag) { Tag = LineTag };
            line.Transform.LocalPosition = new Vector3(file.CellPoint(centre.X, centre.Y), 0f);
            if (!vertical) line.Transform.LocalRotation = 90f;
            var box = line.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector2(LineZoneWidth, length);
            var sr = line.AddComponent<SpriteRenderer>();
            sr.sprite = Resources.GetSprite("Roads/solid_line");
            sr.size = new Vector2(LineWidth, length);
            sr.sortingOrder = LineOrder;
            line.SetParent(group, false);
        }

        foreach (var (at, _) in plan.Cones) Cone(file, at).SetParent(group, false);
    }

    private static SceneObject Box(SceneObject parent, string name, LevelFile file, Vector2 centre, Vector2 cells)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(file.CellPoint(centre.X, centre.Y), 0f);
        // The collider starts out enabled and as wide as the given cells; Build then makes it a
        // trigger for a zone or switches it off for the wall.
        o.AddComponent<BoxCollider>().size = cells * LevelFile.CellSize;
        o.SetParent(parent, false);
        return o;
    }

    /// <summary>A loose traffic cone: light enough that the bus shoves it aside.</summary>
    private static SceneObject Cone(LevelFile file, Vector2 at)
    {
        var o = new SceneObject("Cone") { Tag = ConeTag };
        o.Transform.LocalPosition = new Vector3(file.CellPoint(at.X, at.Y), 0f);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite("City/cone");
        sr.size = new Vector2(ConeSize);
        sr.sortingOrder = Scenery.DecorOrder + 1;
        var rb = o.AddComponent<RigidBody>();
        rb.mass = 2f;
        // Drag slows the cone's sliding and spinning, so it comes to rest after a push.
        rb.linearDrag = 6f;
        rb.angularDrag = 6f;
        // Gives a radius of 0.24, a circle 0.48 across that stays inside the 0.6 picture.
        o.AddComponent<CircleCollider>().radius = ConeSize * 0.4f;
        return o;
    }

    // ---- checks ----

    private static IEnumerable<string> Check(LevelFile file, LevelLayout layout)
    {
        var plan = file.Get<GuidePlan>();
        foreach (var c in plan.Cones)
        {
            var world = file.CellPoint(c.At.X, c.At.Y);
            // The order matters: a point has to lie in a cell, and that cell has to hold a road,
            // before OnCarriageway may look the road up.
            if (file.TryGetCell(world, out var cell) && file.Roads.TryGet(cell, out _) && OnCarriageway(file, cell, world))
                yield return $"line {c.Line}: the cone stands on the carriageway of {cell}, in the lanes: put it on the pavement or the verge";
        }
        // Cones are checked in every level; the requirements below bind only a guided one.
        if (!file.Tutorial) yield break;
        foreach (var name in GuideZones)
            if (plan.Zones.Find(z => z.Name == name) == null)
                yield return $"the guided level needs a trigger zone named {name}";
        if (plan.Wall == null) yield return "the guided level needs a wall (closed once the bus enters Trigger_2)";
        if (file.Get<StopPlan>().Find(GuideStop) == null) yield return $"the guided level needs a stop named {GuideStop}";
    }

    // Inside the road tile but within the two lanes' width of its centre line.
    private static bool OnCarriageway(LevelFile file, MapCell cell, Vector2 world)
    {
        var road = file.Roads[cell];
        var d = world - file.CellCentre(cell);
        // Half the width of the lanes in world units. A cone 2 units from the centre line is
        // reported on a wide road but accepted on a narrower one.
        float half = road.Width == RoadWidth.Wide ? 3f : 1.6f;
        // One arm is enough for a direction to count, and at a junction both bands are tested, so
        // a cone has to be clear of each.
        bool vertical = road.Arm(MapDir.Up) != RoadWidth.None || road.Arm(MapDir.Down) != RoadWidth.None;
        bool horizontal = road.Arm(MapDir.Left) != RoadWidth.None || road.Arm(MapDir.Right) != RoadWidth.None;
        return (vertical && MathF.Abs(d.X) < half) || (horizontal && MathF.Abs(d.Y) < half);
    }
}
