/*
 * Checks LevelValidator at two depths. The first test builds a shipped level into scene objects,
 * damages one of them by hand and looks for the matching problem text from Validate. The second
 * writes small level files to a temporary directory and checks what ValidateAll returns and
 * prints. Faults are made on the built pieces, not in the level text, so they get past the file
 * parser and reach only the check on the layout.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.LevelFiles;

[Collection("Game")]
public sealed class ValidatorTests
{
    /// <summary>
    /// Each row pairs a key for the switch below with a fragment of the message expected. A key
    /// without a case would change nothing, and the final assertion would then fail.
    /// </summary>
    [Theory]
    [InlineData("unwired approach", "points at no intersection")]
    [InlineData("wrong T code", "describes its junction as a T")]
    [InlineData("moved waypoint", "is never entered")]
    [InlineData("turned turn", "is not continued by any lane")]
    [InlineData("lost lane", "leads off the road")]
    [InlineData("spawn on grass", "is not on a road")]
    public void Faults_in_a_built_level_are_reported(string fault, string problem)
    {
        var file = Levels.Load("Level_1");
        using var w = TestWorld.Create().Scene("validate", live: false).Road(file).Build();
        var layout = w.Layout;
        // Keyed by cell so that a road found in the file leads to its built piece. Two roads on
        // one cell would throw here.
        var pieces = file.Roads.ToDictionary(r => r.Cell, r => layout.Pieces[r.Cell]);
        // Throws when nothing matches, so Level_1 must keep an approach, a T junction, a small
        // straight and a small turn.
        RoadCell First(Func<RoadCell, bool> p) => file.Roads.First(p);

        switch (fault)
        {
            case "unwired approach":
                pieces[First(r => r.IsApproach).Cell].GetComponent<PreIntersectionVariables>()!.intersection = null;
                break;
            case "wrong T code":
                var pre = pieces[First(r => r.JunctionRoad?.IsT == true).Cell].GetComponent<PreIntersectionVariables>()!;
                // The modulo wraps the code within 0 to 3, so 3 becomes 0 and the result differs
                // from any valid starting code.
                pre.tIntersectionRot = (pre.tIntersectionRot + 1) % 4;
                break;
            case "moved waypoint":
                // Onto the other lane: the lane still ends on the edge but no longer starts where cars arrive.
                var wp = pieces[First(r => r.Kind == RoadPieces.StraightSmall).Cell].FindChild("Lane_Right_1")!;
                wp.Transform.LocalPosition -= new Vector3(1.5f, 0f, 0f);
                break;
            case "turned turn":
                var turn = pieces[First(r => r.Kind == RoadPieces.TurnSmall).Cell];
                turn.Transform.LocalRotation += 180f;
                break;
            case "lost lane":
                // A straight's lane bent to leave through the pavement side of the tile.
                var bent = pieces[First(r => r.Kind == RoadPieces.StraightSmall).Cell].FindChild("Lane_Right_2")!;
                bent.Transform.LocalPosition = new Vector3(4f, 0.75f, 0f);
                break;
            case "spawn on grass":
                // Searches row 0 from column 0 upwards; the level needs at least one grass cell in
                // that row.
                var grass = Enumerable.Range(0, file.Columns).Select(c => new MapCell(c, 0)).First(c => file.GroundAt(c) == GroundKind.Grass);
                layout.Spawn!.Transform.LocalPosition = new Vector3(file.CellCentre(grass), 0f);
                break;
        }

        var problems = LevelValidator.Validate(layout);
        // One match is enough, because a single fault may lead to other problems as well.
        Assert.Contains(problems, p => p.Contains(problem));
    }

    [Fact]
    public void Validate_all_reports_each_file_and_fails_if_any_does()
    {
        string dir = Path.Combine(Path.GetTempPath(), "buscity-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Bars separate the map rows, so this is a closed ring of road around one empty cell,
            // with a spawn, two stops and a route.
            File.WriteAllText(Path.Combine(dir, "Good.txt"), RoadFixture.Map("sss|s.s|sss", "spawn 1 0 right", "stop A 1 0 right", "stop B 1 2 left", "route A B"));
            File.WriteAllText(Path.Combine(dir, "NoSpawn.txt"), RoadFixture.Map("sss|s.s|sss"));
            File.WriteAllText(Path.Combine(dir, "Broken.txt"), RoadFixture.Map("sss|s.x|sss"));
            var output = new StringWriter();
            var errors = new StringWriter();

            // Two of the three files fail and the result is still 1, so it is a flag and not a
            // count. The good file must be reported too, whatever happens to its neighbours.
            Assert.Equal(1, LevelValidator.ValidateAll(dir, output, errors));
            Assert.Contains("Good.txt: ok", output.ToString());
            Assert.Contains("Broken.txt, line 3: unknown map character 'x'", errors.ToString());
            Assert.Contains("NoSpawn.txt: no spawn point", errors.ToString());

            File.Delete(Path.Combine(dir, "NoSpawn.txt"));
            File.Delete(Path.Combine(dir, "Broken.txt"));
            // With both bad files gone the same directory must give 0, which ties the earlier 1 to
            // them.
            Assert.Equal(0, LevelValidator.ValidateAll(dir, new StringWriter(), new StringWriter()));
        }
        finally { Directory.Delete(dir, true); }
    }
}
