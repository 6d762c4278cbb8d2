/*
 * Turns the words after a keyword into typed values for the keyword readers, throwing an error
 * that names the file and line when a word does not fit. The accessors index Words without
 * checking the range, so a reader checks the count first, usually with Expect. Cell and Junction
 * also query the level, which works because ReadText runs the readers only after the grid is read
 * and the roads are derived.
 */
using System.Globalization;

namespace BusCity.Game;

/// <summary>The words of one keyword line, read with messages that name the file and line.</summary>
public sealed class LevelArgs
{
    private readonly LevelFile _file;

    internal LevelArgs(LevelFile file, LevelStatement statement)
    {
        _file = file;
        Statement = statement;
    }

    public LevelStatement Statement { get; }
    public string Keyword => Statement.Keyword;
    public int Line => Statement.Line;
    public IReadOnlyList<string> Words => Statement.Words;
    public int Count => Words.Count;

    public LevelFormatException Fail(string reason) => _file.Error(Line, reason);

    public void Expect(int count) => Expect(count, count);

    public void Expect(int min, int max)
    {
        if (Count >= min && Count <= max) return;
        string usage = LevelFile.Keywords.TryGetValue(Keyword, out var k) ? k.Usage : Keyword;
        throw Fail($"{Keyword} takes {(min == max ? min.ToString() : $"{min} to {max}")} values, not {Count}: {usage}");
    }

    public int Int(int i)
    {
        // The style allows a sign, so "-1" parses and range checks are left to the caller; a value
        // too big for an int fails here too.
        if (!int.TryParse(Words[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw Fail($"{Keyword}: '{Words[i]}' is not a whole number");
        return v;
    }

    public float Number(int i)
    {
        // TryParse accepts words such as "NaN", so the IsFinite test is what keeps them out of
        // positions.
        if (!float.TryParse(Words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw Fail($"{Keyword}: '{Words[i]}' is not a number");
        return v;
    }

    public MapDir Dir(int i)
    {
        if (!MapDirs.TryParse(Words[i], out var d))
            throw Fail($"{Keyword}: '{Words[i]}' is not a direction (up, down, left or right)");
        return d;
    }

    /// <summary>Reads X at i and Y at i + 1 as a cell on the map.</summary>
    public MapCell Cell(int i)
    {
        var c = new MapCell(Int(i), Int(i + 1));
        if (!_file.InMap(c)) throw Fail($"{Keyword}: cell {c} is off the map ({_file.Columns}×{_file.Rows})");
        return c;
    }

    /// <summary>Reads a cell that must hold a junction.</summary>
    public RoadCell Junction(int i)
    {
        var c = Cell(i);
        if (!_file.Roads.TryGet(c, out var road) || road.Shape != RoadShape.Junction)
            throw Fail($"{Keyword}: {c} is not a junction");
        return road;
    }
}
