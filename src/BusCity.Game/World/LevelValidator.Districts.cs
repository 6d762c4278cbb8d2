using System.Numerics;
using BusCity.Game.Catalogue;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Checks that a district can be driven: no slot between solids that swallows a bus, no post in a lane.</summary>
public static partial class LevelValidator
{
    /// <summary>A gap narrower than every bus takes no more than a corner of one, which slides back out.</summary>
    public static float SeamWidth => BusCatalogue.All.Min(b => b.Size.X);

    /// <summary>Room beside the widest bus before a gap counts as a street rather than a slot it sticks in.</summary>
    public const float GapMargin = 0.5f;

    /// <summary>A gap at least <see cref="SeamWidth"/> and narrower than this is a trap.</summary>
    public static float TrapWidth => BusCatalogue.All.Max(b => b.Size.X) + GapMargin;

    /// <summary>Half the width of the lanes of a road, from its centre line to the outer edge of its outer lane.</summary>
    public static float LaneEdge(RoadWidth w) => w == RoadWidth.Wide ? RoadPieces.OuterLane + 0.75f : RoadPieces.InnerLane + 0.75f;

    private readonly record struct Solid(string What, Vector2 Min, Vector2 Max)
    {
        public bool Contains(Vector2 p) => p.X > Min.X && p.X < Max.X && p.Y > Min.Y && p.Y < Max.Y;
    }

    /// <summary>Between two buildings, or a building and water or the fountain, a gap a bus fits into but
    /// cannot turn in, open to where a bus drives.</summary>
    private static void CheckGaps(LevelLayout layout, List<string> problems)
    {
        var file = layout.File;
        var buildings = new List<Solid>();
        for (int i = 0; i < layout.Buildings.Count && i < file.Buildings.Count; i++)
            if (layout.Buildings[i].GetComponent<BoxCollider>() is { } box)
                buildings.Add(BoxOf(layout.Buildings[i], box, $"the building on line {file.Buildings[i].Line}"));
        var water = new List<Solid>();
        for (int r = 0; r < file.Rows; r++)
            for (int c = 0; c < file.Columns; c++)
                if (file.GroundAt(new MapCell(c, r)) == GroundKind.Water)
                {
                    var centre = file.CellCentre(new MapCell(c, r));
                    var half = new Vector2(LevelFile.CellSize / 2);
                    water.Add(new Solid($"the water at {new MapCell(c, r)}", centre - half, centre + half));
                }
        var solids = buildings.Concat(water).ToList();
        var fountains = new List<CircleCollider>();
        layout.Root.GetComponentsInChildren(fountains, includeInactive: true);
        fountains.RemoveAll(f => f.Owner.Name != "Fountain" || f.isTrigger);

        float trap = TrapWidth, seam = SeamWidth;
        for (int i = 0; i < buildings.Count; i++)
        {
            var a = buildings[i];
            foreach (var b in buildings.Skip(i + 1).Concat(water))
                if (SlotBetween(a, b, solids) is { } gap && gap >= seam && gap < trap)
                    problems.Add($"{a.What} and {b.What} leave a slot {gap:0.00} wide, open to the street: a bus drives in and " +
                        $"sticks; close it (under {seam:0.0#}) or widen it to {trap:0.0} or more");
            foreach (var f in fountains)
            {
                var centre = f.Owner.Transform.Position.XY() + f.offset;
                var nearest = Vector2.Clamp(centre, a.Min, a.Max);
                float gap = Vector2.Distance(centre, nearest) - f.radius;
                if (gap >= seam && gap < trap)
                    problems.Add($"{a.What} and the fountain leave a gap {gap:0.00} wide: a bus drives in and sticks; " +
                        $"widen it to {trap:0.0} or more");
            }
        }
    }

    private static Solid BoxOf(SceneObject o, BoxCollider box, string what)
    {
        // Buildings stand at right angles, so the turned box is still upright.
        float rot = o.Transform.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rot);
        var offset = new Vector2(box.offset.X * cos - box.offset.Y * sin, box.offset.X * sin + box.offset.Y * cos);
        var size = MathF.Abs(sin) > 0.5f ? new Vector2(box.size.Y, box.size.X) : box.size;
        var centre = o.Transform.Position.XY() + offset;
        return new Solid(what, centre - size / 2, centre + size / 2);
    }

    /// <summary>The width of the slot between two boxes facing each other along one axis, when at least one
    /// of its ends opens onto free ground; null when they do not face each other or the slot is closed.</summary>
    private static float? SlotBetween(Solid a, Solid b, List<Solid> solids)
    {
        const float Depth = 1f; // shorter facing sides make a notch, not a slot
        for (int axis = 0; axis < 2; axis++)
        {
            float aMin = axis == 0 ? a.Min.X : a.Min.Y, aMax = axis == 0 ? a.Max.X : a.Max.Y;
            float bMin = axis == 0 ? b.Min.X : b.Min.Y, bMax = axis == 0 ? b.Max.X : b.Max.Y;
            float oMin = MathF.Max(axis == 0 ? a.Min.Y : a.Min.X, axis == 0 ? b.Min.Y : b.Min.X);
            float oMax = MathF.Min(axis == 0 ? a.Max.Y : a.Max.X, axis == 0 ? b.Max.Y : b.Max.X);
            if (oMax - oMin < Depth) continue;
            float gap = MathF.Max(bMin - aMax, aMin - bMax);
            if (gap <= 0) continue;
            float mid = bMin > aMax ? (aMax + bMin) / 2 : (bMax + aMin) / 2;
            Vector2 Point(float across, float along) => axis == 0 ? new(across, along) : new(along, across);
            bool Open(Vector2 p) => !solids.Any(s => s.Contains(p));
            if (Open(Point(mid, oMin - 1f)) || Open(Point(mid, oMax + 1f))) return gap;
        }
        return null;
    }

    /// <summary>No sign post, traffic-light pole or crossing post reaches into a lane.</summary>
    private static void CheckFurniture(LevelLayout layout, List<string> problems)
    {
        var file = layout.File;
        var posts = new List<SignBroke>();
        layout.Root.GetComponentsInChildren(posts, includeInactive: true);
        foreach (var post in posts)
        {
            var o = post.Owner;
            // A traffic light's pole stands at its head's origin and has no box of its own yet: a post's size.
            var box = o.GetComponent<BoxCollider>();
            var size = box?.size ?? new Vector2(SignTemplates.PostCollider);
            var centre = o.Transform.Position.XY() + (box?.offset ?? Vector2.Zero);
            var half = size / 2;
            foreach (var road in file.Roads)
                if (InLanes(file, road, centre, half))
                {
                    problems.Add($"{o.Name} at {centre.X:0.##} {centre.Y:0.##} reaches into the lanes of {road.Cell}: move it onto the pavement or the verge");
                    break;
                }
        }
    }

    /// <summary>Whether a box (centre, half size) overlaps where vehicles drive on a road cell: the lanes of a
    /// straight, the quarter ring of a turn's lanes, a junction's centre and its arms.</summary>
    public static bool InLanes(LevelFile file, RoadCell road, Vector2 centre, Vector2 half)
    {
        var d = centre - file.CellCentre(road.Cell);
        const float H = LevelFile.CellSize / 2;
        if (MathF.Abs(d.X) - half.X >= H || MathF.Abs(d.Y) - half.Y >= H) return false; // not on this cell
        bool Rect(float minX, float maxX, float minY, float maxY) =>
            d.X + half.X > minX && d.X - half.X < maxX && d.Y + half.Y > minY && d.Y - half.Y < maxY;
        switch (road.Shape)
        {
            case RoadShape.Turn:
            {
                // The lanes run round the tile corner between the two arms, at 4 ± the lane edge from it.
                var corner = new Vector2(road.Arm(MapDir.Right) != RoadWidth.None ? H : -H, road.Arm(MapDir.Up) != RoadWidth.None ? H : -H);
                var across = road.Arm(MapDir.Right) != RoadWidth.None ? road.Arm(MapDir.Right) : road.Arm(MapDir.Left);
                var along = road.Arm(MapDir.Up) != RoadWidth.None ? road.Arm(MapDir.Up) : road.Arm(MapDir.Down);
                float edge = MathF.Min(LaneEdge(across), LaneEdge(along));
                var nearest = Vector2.Clamp(corner, d - half, d + half);
                float fx = MathF.Max(MathF.Abs(d.X - half.X - corner.X), MathF.Abs(d.X + half.X - corner.X));
                float fy = MathF.Max(MathF.Abs(d.Y - half.Y - corner.Y), MathF.Abs(d.Y + half.Y - corner.Y));
                float far = MathF.Sqrt(fx * fx + fy * fy);
                return Vector2.Distance(corner, nearest) < H + edge && far > H - edge;
            }
            case RoadShape.Junction:
            {
                float centreEdge = 0;
                foreach (var dir in MapDirs.All)
                {
                    var w = road.Arm(dir);
                    if (w == RoadWidth.None) continue;
                    float e = LaneEdge(w);
                    centreEdge = MathF.Max(centreEdge, e);
                    bool hit = dir switch
                    {
                        MapDir.Up => Rect(-e, e, 0, H),
                        MapDir.Down => Rect(-e, e, -H, 0),
                        MapDir.Right => Rect(0, H, -e, e),
                        _ => Rect(-H, 0, -e, e),
                    };
                    if (hit) return true;
                }
                return Rect(-centreEdge, centreEdge, -centreEdge, centreEdge);
            }
            default:
            {
                bool vertical = road.Arm(MapDir.Up) != RoadWidth.None || road.Arm(MapDir.Down) != RoadWidth.None;
                float e = LaneEdge(road.Width);
                return vertical ? Rect(-e, e, -H, H) : Rect(-H, H, -e, e);
            }
        }
    }
}
