using System.Numerics;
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
