/*
 * Pins down the level text format by parsing small maps written inline. Bad input must raise
 * LevelFormatException with the file name, the line at fault and a reason; one good file shows how
 * each section is read and how cells map to world positions. Line numbers count each line of the
 * text, blank and comment lines included, so adding a line to a sample shifts the numbers expected
 * after it.
 */
namespace BusCity.Game.Tests.LevelFiles;

public sealed class LevelFormatTests
{
    /// <summary>
    /// A loop of road round one empty cell, valid as a map, so the line appended to it is the only
    /// thing wrong. That line is number 6.
    /// </summary>
    private const string Ring = "grid\nsss\ns.s\nsss\nend\n"; // lines 1-5

    [Theory]
    // The map itself.
    [InlineData("title x\n", 1, "no map")]
    [InlineData("grid\nsss\ns.s\n", 1, "not closed")]
    [InlineData("grid\nsss\ns.x\nsss\nend\n", 3, "unknown map character 'x' in column 2")]
    [InlineData("grid\nsss\ns.\nsss\nend\n", 3, "ragged row: 2 cells where the rows above have 3")]
    [InlineData("grid\nsss s\nend\n", 2, "unexpected text 's'")]
    [InlineData(Ring + "grid\nsss\nend\n", 6, "a second 'grid'")]
    [InlineData("grid\n...\n.s.\n...\nend\n", 3, "touches no other road")]
    [InlineData("grid\n.s.\n.s.\n...\nend\n", 2, "dead end at (1,0)")]
    [InlineData("grid\nsssss\ns.s.s\nsssss\nend\n", 3, "straight (2,1) between junctions (2,0) and (2,2) is too short")]
    [InlineData("grid\nssssss\ns.ss.s\nssssss\nend\n", 2, "junctions (2,0) and (3,0) touch")]
    [InlineData("grid\n.ssss\n.s..s\nsss.s\ns.s.s\nsssss\nend\n", 4, "turn (2,2) is right next to junction (1,2)")]
    [InlineData("grid\nsWss\ns..s\nssss\nend\n", 2, "changes width between (1,0) and (2,0) in a straight line")]
    [InlineData("grid\nzss\ns.s\nsss\nend\n", 2, "zebra crossing at (0,0) is on a turn")]
    // Sections.
    [InlineData(Ring + "stopp 1 0\n", 6, "unknown keyword 'stopp'")]
    [InlineData(Ring + "spawn x 0 right\n", 6, "'x' is not a whole number")]
    [InlineData(Ring + "spawn 1 0\n", 6, "spawn takes 3 values, not 2")]
    [InlineData(Ring + "spawn 1 0 north\n", 6, "'north' is not a direction")]
    [InlineData(Ring + "spawn 1 1 up\n", 6, "spawn (1,1) is off the road")]
    [InlineData(Ring + "spawn 0 0 up\n", 6, "on a turn")]
    [InlineData(Ring + "spawn 1 0 up\n", 6, "across the road")]
    [InlineData(Ring + "spawn 1 0 right\n\nspawn 1 2 left\n", 8, "a second spawn (the first is on line 6)")]
    [InlineData(Ring + "name 3 0 Stop\n", 6, "cell (3,0) is off the map (3×3)")]
    [InlineData(Ring + "name 1 1 A\nname 1 0 A\n", 7, "the name 'A' is already used on line 6")]
    [InlineData(Ring + "nosignal 1 0\n", 6, "(1,0) is not a junction")]
    [InlineData(Ring + "tree 1.2 0.1\n", 6, "stands on 's'")]
    [InlineData(Ring + "tree 1 1.x\n", 6, "'1.x' is not a number")]
    [InlineData(Ring + "building 1 1 2\n", 6, "not a building lot")]
    [InlineData("grid\nsss\nsbs\nsss\nend\n", 3, "building lot (1,1) has no building")]
    [InlineData("grid\nsss\nsbs\nsss\nend\nbuilding 1 1 9\n", 6, "there are buildings 1 to 8")]
    [InlineData("grid\nssss\nsbbs\nssss\nend\nbuilding 1 1 4 left\n", 6, "covers (1,2)")]
    [InlineData("grid\nssss\nsbbs\nssss\nend\nbuilding 1 1 4 up\nbuilding 2 1 1\n", 7, "overlaps the building on line 6")]
    // The lesson's furniture.
    [InlineData(Ring + "trigger T 1 0 2\n", 6, "trigger takes 3 or 5 values")]
    [InlineData(Ring + "trigger T 1 0\ntrigger T 1 2\n", 7, "the trigger name 'T' is already used on line 6")]
    [InlineData(Ring + "trigger T 5 0\n", 6, "point 5 0 is off the map")]
    [InlineData(Ring + "trigger T 1 0 0 1\n", 6, "must be above 0")]
    [InlineData(Ring + "wall 1 0 1 0.1\nwall 1 2 1 0.1\n", 7, "a level has one wall; the first is on line 6")]
    [InlineData(Ring + "line 0 0 2 2\n", 6, "straight up-down or left-right")]
    [InlineData(Ring + "line 1 0 1 0\n", 6, "the two ends are the same point")]
    [InlineData(Ring + "cone 1\n", 6, "cone takes 2 values, not 1")]
    public void Bad_files_are_refused_with_file_line_and_reason(string text, int line, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(text, "bad.txt"));

        Assert.Equal("bad.txt", e.FileName);
        Assert.Equal(line, e.Line);
        // Reason is matched by a fragment, so its wording may grow, but the prefix of Message is
        // fixed exactly.
        Assert.Contains(reason, e.Reason);
        Assert.StartsWith($"bad.txt, line {line}: ", e.Message);
    }

    [Fact]
    public void A_well_formed_file_reads_every_section()
    {
        var file = LevelFile.Parse(
            "# comment\ntitle  The  Test\ngrid\nsssss   # top row\n\nsbb.s\nsssss\nend\n" +
            "spawn 1 0 right  # along the top\nbuilding 1 1 4 down\ntree 3.2 1.1\nname 2 2 Corner\n", "good.txt");

        Assert.Equal("good", file.Name);
        // Runs of spaces in a title shrink to one.
        Assert.Equal("The Test", file.Title);
        Assert.Equal((5, 3), (file.Columns, file.Rows));
        Assert.Equal(new SpawnSpec(new MapCell(1, 0), MapDir.Right, 9), file.Spawn);
        Assert.Equal(new[] { new MapCell(1, 1), new MapCell(2, 1) }, file.Buildings.Single().Footprint);
        Assert.Equal(new TreeSpec(3.2f, 1.1f, 11), file.Trees.Single());
        Assert.Equal(new NameSpec("Corner", new MapCell(2, 2), 12), file.Names.Single());
        // Statements keep the order of the file and leave out the grid, although title comes
        // before it.
        Assert.Equal(new[] { "title", "spawn", "building", "tree", "name" }, file.Statements.Select(s => s.Keyword));
        // Row 0 is the top of the text; the world grows upwards.
        Assert.Equal(new System.Numerics.Vector2(8f, 16f), file.CellCentre(new MapCell(1, 0)));
        Assert.Equal(new System.Numerics.Vector2(0f, 0f), file.CellCentre(new MapCell(0, 2)));
        // Cell (1,0) is centred on (8,16) and reaches 4 each way, so x runs from 4 to 12 and y
        // from 12 to 20. The point is just inside its bottom right corner.
        Assert.True(file.TryGetCell(new System.Numerics.Vector2(11.9f, 12.1f), out var c));
        Assert.Equal(new MapCell(1, 0), c);
    }

    [Fact]
    public void Load_names_the_file_in_errors()
    {
        // A fresh GUID in the name keeps runs from sharing a directory; the finally block removes
        // it even when an assertion fails.
        string dir = Path.Combine(Path.GetTempPath(), "buscity-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "Broken.txt");
            File.WriteAllText(path, "grid\nss\nend\n");
            var e = Assert.Throws<LevelFormatException>(() => LevelFile.Load(path));
            // The error carries the bare file name, without the directory that Load was given.
            Assert.Equal("Broken.txt", e.FileName);
            Assert.Equal(2, e.Line);
        }
        finally { Directory.Delete(dir, true); }
    }
}
