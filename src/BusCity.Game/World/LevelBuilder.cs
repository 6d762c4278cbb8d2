using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>What <see cref="LevelBuilder"/> put into the scene, for the code that wires a level up.</summary>
public sealed class LevelLayout
{
    internal LevelLayout(LevelFile file, SceneObject root)
    {
        File = file;
        Root = root;
    }

    public LevelFile File { get; }
    /// <summary>The level's root object; everything built hangs below it.</summary>
    public SceneObject Root { get; }
    /// <summary>Where the bus starts: on the right-hand lane, its up axis facing the way it drives. Null if the file has no spawn.</summary>
    public SceneObject? Spawn { get; internal set; }
    /// <summary>Road piece objects by cell (the object tagged with the piece kind, carrying the zone and lanes).</summary>
    public IReadOnlyDictionary<MapCell, SceneObject> Pieces => _pieces;
    /// <summary>Markers from "name" lines.</summary>
    public IReadOnlyDictionary<string, SceneObject> Named => _named;
    public IReadOnlyList<SceneObject> Intersections => _intersections;
    public IReadOnlyList<SceneObject> Buildings => _buildings;
    public IReadOnlyList<SceneObject> Trees => _trees;
    /// <summary>The world rectangle of the map; the border walls stand just outside it.</summary>
    public Rect Bounds => File.WorldBounds;

    public Vector2 CellCentre(MapCell c) => File.CellCentre(c);
    public SceneObject? PieceAt(MapCell c) => _pieces.GetValueOrDefault(c);

    internal readonly Dictionary<MapCell, SceneObject> _pieces = new();
    internal readonly Dictionary<string, SceneObject> _named = new();
    internal readonly List<SceneObject> _intersections = new();
    internal readonly List<SceneObject> _buildings = new();
    internal readonly List<SceneObject> _trees = new();
}

/// <summary>Builds a parsed level into a scene: ground, road pieces, pavement zones, buildings, trees,
/// the border walls, the spawn point and named markers.</summary>
public static class LevelBuilder
{
    public const float BorderThickness = 2f;

    public static LevelLayout Build(Scene scene, LevelFile file)
    {
        LevelLayout? layout = null;
        foreach (var _ in BuildSteps(scene, file, l => layout = l)) { }
        return layout!;
    }

    /// <summary>The same build in slices (one map row each) for a scene builder that yields progress 0..1.</summary>
    public static IEnumerable<float> BuildSteps(Scene scene, LevelFile file, Action<LevelLayout> done)
    {
        var root = scene.CreateObject(file.Name);
        var layout = new LevelLayout(file, root);
        var ground = Group(root, "Ground");
        var roads = Group(root, "Roads");
        var pavements = Group(root, "Pavements");
        var buildings = Group(root, "Buildings");
        var trees = Group(root, "Trees");
        var border = Group(root, "Border");
        var markers = Group(root, "Markers");

        for (int row = 0; row < file.Rows; row++)
        {
            for (int col = 0; col < file.Columns; col++)
            {
                var cell = new MapCell(col, row);
                var at = file.CellCentre(cell);
                if (file.Roads.TryGet(cell, out var road))
                {
                    var piece = RoadPieces.Create(road);
                    piece.Name = $"{road.Kind} {cell}";
                    Place(piece, roads, at, piece.Transform.LocalRotation);
                    layout._pieces[cell] = piece;
                    if (RoadPieces.IsIntersection(road.Kind)) layout._intersections.Add(piece);
                    var pavement = RoadPieces.Pavement(road);
                    pavement.Name = $"Pavement {cell}";
                    Place(pavement, pavements, at, 0f);
                    continue;
                }
                var kind = file.GroundAt(cell);
                var tile = Scenery.Ground(kind);
                tile.Name = $"{kind} {cell}";
                Place(tile, ground, at, 0f);
                if (kind == GroundKind.Trees) PlantCell(layout, trees, cell, at);
                if (kind == GroundKind.Fountain) Furnish(file, ground, cell, at);
            }
            yield return 0.8f * (row + 1) / file.Rows;
        }

        // Approach pieces know their intersection object.
        foreach (var road in file.Roads)
            if (road.JunctionRoad is { } j && layout._pieces[road.Cell].GetComponent<PreIntersectionVariables>() is { } pre)
                pre.intersection = layout._pieces[j.Cell];

        foreach (var b in file.Buildings)
        {
            var o = Scenery.Building(b.Number);
            o.Name = $"Building_{b.Number} {b.Cell}";
            var centre = b.Footprint.Aggregate(Vector2.Zero, (s, c) => s + file.CellCentre(c)) / b.Footprint.Count;
            // The art's front faces down; a wide building facing left or right stands upright.
            Place(o, buildings, centre, b.Facing.Rotation() - MapDir.Down.Rotation());
            layout._buildings.Add(o);
        }
        foreach (var t in file.Trees)
        {
            var o = Scenery.Tree(Hash(t.Col, t.Row) % 2 + 1);
            o.Name = FormattableString.Invariant($"Tree {t.Col} {t.Row}"); // the same name under any system language
            Place(o, trees, file.CellPoint(t.Col, t.Row), 0f);
            layout._trees.Add(o);
        }
        yield return 0.9f;

        var bounds = file.WorldBounds;
        float th = BorderThickness;
        AddWall(border, "Wall Left", new Vector2(bounds.X - th / 2, bounds.Center.Y), new Vector2(th, bounds.Height + 2 * th));
        AddWall(border, "Wall Right", new Vector2(bounds.XMax + th / 2, bounds.Center.Y), new Vector2(th, bounds.Height + 2 * th));
        AddWall(border, "Wall Bottom", new Vector2(bounds.Center.X, bounds.Y - th / 2), new Vector2(bounds.Width + 2 * th, th));
        AddWall(border, "Wall Top", new Vector2(bounds.Center.X, bounds.YMax + th / 2), new Vector2(bounds.Width + 2 * th, th));

        if (file.Spawn is { } spawn)
        {
            var road = file.Roads[spawn.Cell];
            var o = new SceneObject("Spawn");
            var facing = spawn.Facing.Vector();
            var right = new Vector2(facing.Y, -facing.X);
            Place(o, markers, file.CellCentre(spawn.Cell) + right * RoadPieces.OuterOffset(road.Width), spawn.Facing.Rotation());
            layout.Spawn = o;
        }
        foreach (var n in file.Names)
        {
            var o = new SceneObject(n.Name);
            Place(o, markers, file.CellCentre(n.Cell), 0f);
            layout._named[n.Name] = o;
        }

        // Features that live with their own code (stops, traffic, walkways) add their objects.
        LevelExtensions.RunBuildSteps(scene, layout);
        yield return 1f;
        done(layout);
    }

    private static SceneObject Group(SceneObject root, string name)
    {
        var g = new SceneObject(name);
        g.SetParent(root, false);
        return g;
    }

    private static void Place(SceneObject o, SceneObject parent, Vector2 at, float rotation)
    {
        o.Transform.LocalPosition = new Vector3(at, 0f);
        o.Transform.LocalRotation = rotation;
        o.SetParent(parent, false);
    }

    private static void AddWall(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var w = Scenery.Wall(size);
        w.Name = name;
        Place(w, parent, centre, 0f);
    }

    // A small grove: three trees and sometimes a bush, spread the same way every time for a cell.
    private static readonly Vector2[] Grove = { new(-1.8f, 1.6f), new(1.7f, 0.9f), new(-0.3f, -1.8f) };

    private static void PlantCell(LevelLayout layout, SceneObject parent, MapCell cell, Vector2 at)
    {
        int h = Hash(cell.Col, cell.Row);
        for (int i = 0; i < Grove.Length; i++)
        {
            int hi = Hash(h, i);
            var jitter = new Vector2((hi % 9 - 4) * 0.1f, (hi / 9 % 9 - 4) * 0.1f);
            var tree = Scenery.Tree(hi % 3 == 0 ? 2 : 1);
            tree.Name = $"Tree {cell} {i + 1}";
            Place(tree, parent, at + Grove[i] + jitter, 0f);
            layout._trees.Add(tree);
        }
        if (h % 2 == 0)
        {
            var bush = Scenery.Bush();
            bush.Name = $"Bush {cell}";
            Place(bush, parent, at + new Vector2(1.9f, -1.9f), 0f);
        }
    }

    // A fountain, and a bench facing it on each plaza cell beside it.
    private static void Furnish(LevelFile file, SceneObject parent, MapCell cell, Vector2 at)
    {
        var fountain = Scenery.Fountain();
        fountain.Name = $"Fountain {cell}";
        Place(fountain, parent, at, 0f);
        foreach (var d in MapDirs.All)
        {
            var nb = cell.Step(d);
            if (!file.InMap(nb) || file.GroundAt(nb) != GroundKind.Plaza) continue;
            var bench = Scenery.Bench();
            bench.Name = $"Bench {nb}";
            var towards = d.Opposite();
            Place(bench, parent, file.CellCentre(nb) + towards.Vector() * 2.5f, towards.Rotation() - MapDir.Down.Rotation());
        }
    }

    private static int Hash(float a, float b) => Hash((int)MathF.Round(a * 100), (int)MathF.Round(b * 100));

    private static int Hash(int a, int b)
    {
        unchecked
        {
            uint h = (uint)a * 73856093u ^ (uint)b * 19349663u;
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            return (int)(h & 0x7fffffff);
        }
    }
}
