using System.Numerics;
using BusCity.Game.Tests.LevelFiles;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rail;

/// <summary>The level lines for tram tracks, railways, signs and rivers: what they build and what the validator says.</summary>
public sealed class RailLevelTests
{
    // Two blocks of streets; a tram loop round the top block, a railway across the bottom one whose
    // middle street it crosses at (4,6), a river in the top right block.
    private const string Rows = "sssssssss|s...s...s|s...swwws|s...s...s|sssssssss|s...s...s|s...s...s|s...s...s|sssssssss";
    private const string Tram = "tram A 2 0 0 8 0 8 4 0 4";
    private const string Railway = "railway 1 6 7 6";

    private static LevelFile File(params string[] lines) => RoadFixture.Parse(Rows, lines);

    // The small map has no spawn point or route; only what its own lines break counts here.
    private static List<string> RailProblems(LevelFile file) =>
        LevelValidator.Validate(file).Where(p => p.StartsWith("line ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Streetcars_run_round_their_loop_and_trains_cross_closing_the_crossing()
    {
        var file = File(Tram, Railway, "sign 2 2.6", "river 5 2 7 2 2");
        Assert.Empty(RailProblems(file));
        using var w = TestWorld.Create().Road(file).Build();
        Rng.Source = RailFixture.Plenty(0.9, 100000);
        var breakable = new List<SignBroke>();
        w.Scene.FindComponents(breakable);
        // The sign and the crossing's two posts, besides the traffic lights.
        Assert.Equal(3, breakable.Count(b => b.GetComponent<SignalController>() == null));
        var trams = new List<StreetcarAI>();
        w.Scene.FindComponents(trams);
        Assert.Equal(2, trams.Count);
        var passed = trams.Select(_ => new HashSet<string>()).ToList();
        var post = w.Scene.FindComponent<RRSignalController>()!;
        bool closed = false;
        for (int i = 0; i < 180 * 50; i++)
        {
            w.Frames();
            for (int k = 0; k < trams.Count; k++) passed[k].Add(trams[k].currentPoint!.Name);
            closed |= post.Closed;
        }
        // Round the whole loop: every point of the track taken at least once.
        int points = trams[0].waypoints.Count - 1;
        Assert.All(passed, p => Assert.True(p.Count >= points, $"{p.Count} of {points} points"));
        Assert.True(closed);
        Assert.True(RailCensus.Here.Trains >= 1);
        Assert.True(RailCensus.Here.Crossings >= 1);
        var flow = w.Scene.FindComponent<WaterFlow>()!;
        Assert.Equal(2f, flow.speed);
    }

    public static TheoryData<string, string> Faults() => new()
    {
        { "tram B 1 0 0 8 0 8 2 0 2", "leaves the road at (7,2)" },
        { "tram B 1 0 0 4 0 4 2 0 2", "leaves the road" },
        { "tram B 1 0 0 2 0 2 4 0 4", "turns at (2,0), a straight road" },
        { "tram B 20 0 0 8 0 8 4 0 4", "too short for 20 streetcars" },
        { "railway 1 6 5 6", "" },
        { "railway 3 6 7 6", "is 1 cells from the railway's start" },
        { "railway 1 3 7 3", "not a plain small straight" },
        { "railway 1 2 3 2", "" },
        { "railway 5 1 5 3", "which is 'w'" },
        { "sign 4 2", "on the carriageway of (4,2)" },
        { "sign 6 2", "which is 'w'" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_in_rail_lines_are_reported_with_their_line(string line, string problem)
    {
        var problems = RailProblems(File(line));
        if (problem == "") Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains("line ") && p.Contains(problem));
    }

    [Theory]
    [InlineData("tram A 1 0 0 8 0 8 4", "at least four corners")]
    [InlineData("tram A 1 0 0 8 1 8 4 0 4", "share neither a row nor a column")]
    [InlineData("railway 1 6 7 5", "a railway is straight")]
    [InlineData("river 1 1 3 1", "not water")]
    [InlineData("sign 40 2", "off the map")]
    public void Malformed_rail_lines_fail_with_the_file_and_line(string line, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => File("# rail", line));
        Assert.Equal("test.txt", e.FileName);
        Assert.Equal(Rows.Split('|').Length + 4, e.Line);
        Assert.Contains(reason, e.Reason);
    }
}
