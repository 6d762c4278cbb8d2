/*
 * Follows a map's header lines from the parser, which reads or refuses them, through the
 * validator, which asks for a fare and a price according to the file's name, to the list of maps
 * kept for a whole folder. The single-file tests put their header above the fixture's small ring,
 * so that a finding points at the header and not at the roads. The folder tests write real files,
 * because exit codes, gaps in the numbers and rereading exist only there.
 */
namespace BusCity.Game.Tests.LevelFiles;

/// <summary>The lines that make a level file a map of the level map: its names, fare, price and flags.</summary>
public sealed class MapLinesTests
{
    /// <summary>
    /// The name becomes the file name, and the validator decides by it whether the text is a map at
    /// all and whether it is the first one.
    /// </summary>
    private static LevelFile Parse(string header, string name = "Level_1") => LevelFile.Parse(header + "\n" + MapsFixture.Body, name + ".txt");

    [Theory]
    [InlineData("fare 0", "fare 0 is outside 1..1000")]
    [InlineData("fare 1001", "fare 1001 is outside 1..1000")]
    [InlineData("fare five", "five")]
    [InlineData("fare 5 6", null)]
    [InlineData("fare 5\nfare 6", "a second fare")]
    [InlineData("price -1", "price -1 is outside 0..1000000")]
    [InlineData("price 1000001", "outside 0..1000000")]
    [InlineData("price 5\nprice 6", "a second price")]
    [InlineData("title_ru", "title_ru needs some text")]
    [InlineData("title_ru А\ntitle_ru Б", "a second title_ru")]
    [InlineData("noads 1", null)]
    [InlineData("idle\nidle", "a second idle")]
    [InlineData("tutorial\ntutorial", "a second tutorial")]
    public void A_bad_map_line_is_refused_on_its_line(string header, string? reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => Parse(header));
        Assert.Equal(header.Split('\n').Length, e.Line);
        if (reason != null) Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void The_map_lines_are_read_at_their_limits()
    {
        // Runs of spaces inside a title collapse to one, and the blank line that Parse leaves
        // before the grid is accepted.
        var f = Parse("title Old   Town\ntitle_ru Старый город\nfare 1000\nprice 1000000\nidle\nnoads\n");
        Assert.Equal(("Old Town", "Старый город", 1000, 1000000), (f.Title, f.TitleRu, f.Fare, f.Price));
        Assert.Equal((false, true, true), (f.Tutorial, f.IdleTraffic, f.NoAds));
        // The lower limits pass too, and names that are not given stay null instead of becoming
        // empty.
        var bare = Parse("fare 1\nprice 0\n");
        Assert.Equal((null, null, 1, 0), (bare.Title, bare.TitleRu, bare.Fare, bare.Price));
        Assert.Equal((false, false, false), (bare.Tutorial, bare.IdleTraffic, bare.NoAds));
    }

    [Theory]
    [InlineData("Level_1", "fare 5\nprice 100", null)]
    [InlineData("Level_0", "fare 3\nprice 0", null)]          // the first map is owned from the start
    [InlineData("Level_12", "fare 30\nprice 90000", null)]
    [InlineData("Level_1", "fare 5", "no price")]
    [InlineData("Level_0", "fare 3", "no price")]
    [InlineData("Level_2", "price 400", "no fare")]
    [InlineData("Level_2", "fare 6\nprice 0", "price 0: only the first map is free")]
    [InlineData("Level_3", "tutorial\nfare 8\nprice 900", "tutorial on Level_3")]
    [InlineData("Ring", "", null)]                             // not a map: nothing is asked of it
    [InlineData("Level_01", "", null)]
    public void A_maps_file_needs_its_fare_and_price(string name, string header, string? problem)
    {
        var file = Parse(header, name);
        var found = LevelValidator.ValidateMap(file);
        if (problem == null) Assert.Empty(found);
        else Assert.Contains(found, p => p.Contains(problem));
        // The map check is the sum of the general findings and the map's own, so neither group may
        // be dropped or counted twice.
        Assert.Equal(LevelValidator.Validate(file).Count + LevelValidator.MapProblems(file).Count(), found.Count);
    }

    [Fact]
    public void Validate_all_asks_the_maps_for_their_lines_and_warns_of_a_gap_in_their_numbers()
    {
        // The null entry leaves Level_2.txt unwritten, which makes the gap, while Level_1 has a
        // fare but no price.
        string dir = MapsFixture.Write(MapsFixture.Header(0), "fare 3\n", null, MapsFixture.Header(3));
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.Equal(1, LevelValidator.ValidateAll(dir, output, errors));
            Assert.Contains("Level_1.txt: no price", errors.ToString());
            // A gap is reported on the ordinary output, apart from the errors.
            Assert.Contains("Level_3.txt: warning: not on the level map while Level_2.txt is missing", output.ToString());

            File.WriteAllText(Path.Combine(dir, "Level_1.txt"), MapsFixture.Header(1) + MapsFixture.Body);
            errors = new StringWriter();
            // Level_2 is still missing here, yet the result is 0: a warning alone does not fail
            // the run.
            Assert.Equal(0, LevelValidator.ValidateAll(dir, new StringWriter(), errors));
            Assert.Equal("", errors.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Along_the_shipped_maps_the_fares_rise_and_each_map_costs_more_than_the_one_before()
    {
        var maps = Scenes.LevelScenes.Maps;
        Assert.True(maps.Count >= 3);
        Assert.All(maps, m => Assert.Null(m.ReadError));
        for (int i = 1; i < maps.Count; i++)
        {
            // Neighbours may pay the same fare, but the price has to rise strictly.
            Assert.True(maps[i].Fare >= maps[i - 1].Fare, $"{maps[i].Scene} pays {maps[i].Fare}, less than {maps[i - 1].Scene}");
            Assert.True(maps[i].Price > maps[i - 1].Price, $"{maps[i].Scene} costs {maps[i].Price}, no more than {maps[i - 1].Scene}");
        }
    }

    [Fact]
    public void The_map_list_is_read_again_when_a_file_of_it_is_written_or_the_next_one_appears()
    {
        using var w = TestWorld.Create().Maps(2).Build();
        var first = Scenes.LevelScenes.Maps;
        Assert.Equal(new[] { "Level_0", "Level_1" }, first.Select(m => m.Scene));
        // With no file changed, the same list instance comes back, so reading the property again
        // does not rebuild it.
        Assert.Same(first, Scenes.LevelScenes.Maps);

        File.WriteAllText(Path.Combine(Levels.Directory, "Level_1.txt"), "title Harbour Front\nfare 9\nprice 500\n" + MapsFixture.Body);
        var second = Scenes.LevelScenes.Maps[1];
        // Without a title_ru line the plain title fills both halves of the pair.
        Assert.Equal((("Harbour Front", "Harbour Front"), 9, 500), (second.Title!.Value, second.Fare, second.Price));

        File.WriteAllText(Path.Combine(Levels.Directory, "Level_2.txt"), "grid\nsxs\nend\n");
        var damaged = Scenes.LevelScenes.Maps[2];
        // A file that cannot be parsed keeps its place in the list with a null File and the
        // parser's message; it still counts as a map, and its fare reads as 0.
        Assert.Null(damaged.File);
        Assert.Contains("unknown map character 'x'", damaged.ReadError);
        Assert.Equal(3, UnlockLevels.MapCount);
        Assert.Equal(0, Scenes.LevelScenes.FareOf("Level_2"));
        Assert.NotNull(Scenes.LevelScenes.Problem("Level_2"));
    }
}
