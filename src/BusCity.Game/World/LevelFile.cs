using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// A parsed level: the map grid, the road pieces derived from it and the sections below it
/// (spawn, buildings, trees, names...). See docs/levels.md for the format.
/// </summary>
public sealed partial class LevelFile
{
    /// <summary>World units per map cell (one road tile).</summary>
    public const float CellSize = 8f;

    /// <summary>Most cells a level has across and down: building and playing a map beyond it takes too long.</summary>
    public const int MaxSide = 128;

    /// <summary>Largest level file read, in bytes: a 128 × 128 grid with room for every section.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly List<string> _grid = new();
    private readonly List<int> _gridLines = new();

    private LevelFile(string fileName)
    {
        FileName = fileName;
        Name = Path.GetFileNameWithoutExtension(fileName);
    }

    /// <summary>The file name as given (used in error messages).</summary>
    public string FileName { get; }
    /// <summary>The file name without folder and extension, e.g. "Level_1".</summary>
    public string Name { get; }
    public string? Title { get; internal set; }
    /// <summary>The map's name in Russian (the English one is <see cref="Title"/>).</summary>
    public string? TitleRu { get; internal set; }
    /// <summary>Coins per boarding passenger; null when the file gives none.</summary>
    public int? Fare { get; internal set; }
    /// <summary>Coins the map costs on the level map; null when the file gives none.</summary>
    public int? Price { get; internal set; }
    /// <summary>The guided lesson: its windows, its quiet fines, no traffic lights cycling by themselves.</summary>
    public bool Tutorial { get; internal set; }
    /// <summary>Cars far from the bus stand idle (a large district keeps its far side cheap).</summary>
    public bool IdleTraffic { get; internal set; }
    /// <summary>No advertisement is asked for when this level starts.</summary>
    public bool NoAds { get; internal set; }

    public int Columns { get; private set; }
    public int Rows { get; private set; }
    public IReadOnlyList<string> Grid => _grid;

    /// <summary>The road pieces derived from the grid.</summary>
    public RoadNetwork Roads { get; private set; } = RoadNetwork.Empty;

    public SpawnSpec? Spawn { get; internal set; }
    public List<BuildingSpec> Buildings { get; } = new();
    public List<TreeSpec> Trees { get; } = new();
    public List<NameSpec> Names { get; } = new();
    /// <summary>Every section line in file order, including those of keywords read elsewhere.</summary>
    public List<LevelStatement> Statements { get; } = new();

    public static LevelFile Load(string path)
    {
        string text;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
                throw new LevelFormatException(Path.GetFileName(path), 0, $"the file has {length} bytes, more than a level can ({MaxFileBytes})");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(Path.GetFileName(path), 0, $"cannot read the file: {e.Message}");
        }
        return Parse(text, Path.GetFileName(path));
    }

    public static LevelFile Parse(string text, string fileName)
    {
        var f = new LevelFile(fileName);
        f.ReadText(text);
        return f;
    }

    // ---- map queries ----

    public bool InMap(MapCell c) => c.Col >= 0 && c.Row >= 0 && c.Col < Columns && c.Row < Rows;

    public char CharAt(MapCell c) => _grid[c.Row][c.Col];

    public GroundKind GroundAt(MapCell c) => GroundOf(CharAt(c));

    public bool IsRoad(MapCell c) => InMap(c) && GroundAt(c) == GroundKind.Road;

    /// <summary>The text line of a grid row (for messages).</summary>
    public int GridLine(int row) => _gridLines[row];

    /// <summary>World position of a cell centre: (col × 8, (rows − 1 − row) × 8).</summary>
    public Vector2 CellCentre(MapCell c) => new(c.Col * CellSize, (Rows - 1 - c.Row) * CellSize);

    /// <summary>World position of a fractional cell coordinate (col, row), as written in the file.</summary>
    public Vector2 CellPoint(float col, float row) => new(col * CellSize, (Rows - 1 - row) * CellSize);

    /// <summary>The cell under a world point, if it is on the map.</summary>
    public bool TryGetCell(Vector2 world, out MapCell cell)
    {
        int col = (int)MathF.Floor(world.X / CellSize + 0.5f);
        int row = Rows - 1 - (int)MathF.Floor(world.Y / CellSize + 0.5f);
        cell = new MapCell(col, row);
        return InMap(cell);
    }

    /// <summary>The world rectangle the map covers.</summary>
    public Rect WorldBounds => new(-CellSize / 2, -CellSize / 2, Columns * CellSize, Rows * CellSize);

    /// <summary>Map characters and what they stand for.</summary>
    public static readonly IReadOnlyDictionary<char, GroundKind> Legend = new Dictionary<char, GroundKind>
    {
        ['.'] = GroundKind.Grass,
        ['t'] = GroundKind.Trees,
        ['f'] = GroundKind.Field,
        ['p'] = GroundKind.Pavement,
        ['P'] = GroundKind.Plaza,
        ['F'] = GroundKind.Fountain,
        ['w'] = GroundKind.Water,
        ['b'] = GroundKind.BuildingLot,
        ['s'] = GroundKind.Road,
        ['W'] = GroundKind.Road,
        ['z'] = GroundKind.Road,
        ['Z'] = GroundKind.Road,
    };

    public static GroundKind GroundOf(char c) => Legend[c];

    internal LevelFormatException Error(int line, string reason) => new(FileName, line, reason);

    internal LevelFormatException CellError(MapCell c, string reason) =>
        new(FileName, GridLine(c.Row), reason);

    // ---- reading ----

    private void ReadText(string text)
    {
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        int gridStart = 0;
        bool inGrid = false, gridDone = false;

        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string raw = lines[i];
            if (inGrid)
            {
                string t = raw.Trim();
                if (t.Length == 0 || t[0] == '#') continue;
                if (t == "end") { inGrid = false; gridDone = true; continue; }
                ReadGridRow(t, lineNo);
                continue;
            }

            int hash = raw.IndexOf('#');
            string body = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (body.Length == 0) continue;
            var words = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string keyword = words[0];
            if (keyword == "grid")
            {
                if (words.Length > 1) throw Error(lineNo, "'grid' takes nothing after it; the rows follow on the next lines");
                if (gridDone) throw Error(lineNo, "a second 'grid': a level has one map");
                inGrid = true;
                gridStart = lineNo;
                continue;
            }
            if (keyword == "end") throw Error(lineNo, "'end' without a 'grid' before it");
            if (!Keywords.ContainsKey(keyword))
                throw Error(lineNo, $"unknown keyword '{keyword}' (known: grid, {string.Join(", ", Keywords.Keys.Order())})");
            Statements.Add(new LevelStatement(keyword, words[1..], lineNo));
        }

        if (inGrid) throw Error(gridStart, "the grid is not closed: end it with a line 'end'");
        if (!gridDone) throw Error(1, "no map: write the rows between a line 'grid' and a line 'end'");
        if (Rows == 0) throw Error(gridStart, "the grid has no rows");

        Roads = RoadNetwork.Derive(this);

        foreach (var s in Statements)
            Keywords[s.Keyword].Read(this, new LevelArgs(this, s));

        CheckBuildingLots();
    }

    private void ReadGridRow(string t, int lineNo)
    {
        int space = t.IndexOfAny(new[] { ' ', '\t' });
        string row = space < 0 ? t : t[..space];
        if (space >= 0)
        {
            string rest = t[space..].Trim();
            if (rest.Length > 0 && rest[0] != '#')
                throw Error(lineNo, $"unexpected text '{rest}' after the row: a row is one word of map characters (comments start with '#')");
        }
        for (int col = 0; col < row.Length; col++)
            if (!Legend.ContainsKey(row[col]))
                throw Error(lineNo, $"unknown map character '{row[col]}' in column {col} (known: {string.Concat(Legend.Keys)})");
        if (row.Length > MaxSide)
            throw Error(lineNo, $"the row has {row.Length} cells: a level is at most {MaxSide} × {MaxSide} cells");
        if (_grid.Count == MaxSide)
            throw Error(lineNo, $"more than {MaxSide} rows: a level is at most {MaxSide} × {MaxSide} cells");
        if (_grid.Count == 0) Columns = row.Length;
        else if (row.Length != Columns)
            throw Error(lineNo, $"ragged row: {row.Length} cells where the rows above have {Columns}");
        _grid.Add(row);
        _gridLines.Add(lineNo);
        Rows = _grid.Count;
    }

    private void CheckBuildingLots()
    {
        var covered = new HashSet<MapCell>();
        foreach (var b in Buildings)
            foreach (var c in b.Footprint)
                covered.Add(c);
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                var c = new MapCell(col, row);
                if (GroundAt(c) == GroundKind.BuildingLot && !covered.Contains(c))
                    throw CellError(c, $"building lot {c} has no building: add a line 'building {col} {row} N'");
            }
    }
}
