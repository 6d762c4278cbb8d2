/*
 * Feeds the loader levels that must be turned away and checks that the message leads to the fault.
 * Size limits are tried on the parser alone with generated grids, one step beyond the limit and
 * exactly at it. LevelScenes.Check is then given files on disk, where parse errors and validator
 * findings come back as one text, and null means the level may be played.
 */
using System.Text;
using BusCity.Game.Scenes;

namespace BusCity.Game.Tests.LevelFiles;

/// <summary>Levels that must not be played: too large, unreadable, or rejected by the validator.</summary>
public class RejectedLevelTests
{
    /// <summary>
    /// Draws a closed ring of small road with an empty inside, so the size is the only thing wrong
    /// with the grid.
    /// </summary>
    private static string Square(int cols, int rows)
    {
        var sb = new StringBuilder("grid\n");
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++) sb.Append(r == 0 || c == 0 || r == rows - 1 || c == cols - 1 ? 's' : '.');
            sb.Append('\n');
        }
        return sb.Append("end\nspawn 1 0 right\n").ToString();
    }

    [Theory]
    [InlineData(LevelFile.MaxSide + 1, 4, 2)]               // a row too wide: the first row's line
    [InlineData(4, LevelFile.MaxSide + 1, LevelFile.MaxSide + 2)] // a row too many: the line of that row
    public void A_grid_beyond_the_size_limit_is_a_clear_error_on_its_line(int cols, int rows, int line)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Square(cols, rows), "huge.txt"));
        Assert.Equal(line, e.Line);
        Assert.Contains($"at most {LevelFile.MaxSide} × {LevelFile.MaxSide}", e.Reason);
    }

    [Fact]
    public void A_grid_at_the_size_limit_is_read()
    {
        var f = LevelFile.Parse(Square(LevelFile.MaxSide, LevelFile.MaxSide), "largest.txt");
        Assert.Equal(LevelFile.MaxSide, f.Rows);
        Assert.Equal(LevelFile.MaxSide, f.Columns);
    }

    [Fact]
    public void The_check_names_the_file_line_and_reason_or_the_validators_finding()
    {
        var dir = Directory.CreateTempSubdirectory("buscity-level-").FullName;
        try
        {
            string Write(string name, string text) { var p = Path.Combine(dir, name); File.WriteAllText(p, text); return p; }
            // The line is counted from 1 but the column from 0: the x in "sxs" is in column 1. The
            // known characters come from the legend, so a new one does not break the test.
            Assert.Equal("Bad.txt, line 2: unknown map character 'x' in column 1 (known: " + string.Concat(LevelFile.Legend.Keys) + ")",
                LevelScenes.Check(Write("Bad.txt", "grid\nsxs\nend\n")));
            // Reads, but has no spawn point: the validator's finding.
            Assert.StartsWith("NoSpawn.txt: no spawn point", LevelScenes.Check(Write("NoSpawn.txt", "grid\nsss\ns.s\nsss\nend\n")));
            Assert.StartsWith("Empty.txt, line 1: no map", LevelScenes.Check(Write("Empty.txt", "")));
            Assert.Null(LevelScenes.Check(Levels.PathOf("Level_1")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
