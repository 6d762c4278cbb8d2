using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rail;

/// <summary>The autopilot does not turn across a junction that a streetcar from another approach has:
/// the streetcar cannot swerve, and the bus stopped across its rails held both up for good.</summary>
public sealed class AutopilotStreetcarTests
{
    [Fact]
    public void Autopilot_waits_at_the_line_while_a_streetcar_has_the_junction_then_drives_on()
    {
        using var w = TestWorld.Create().Seed(3).FrameTime(TestWorld.WindowFrame)
            .BeforeEnter(_ => GameContent.Start(new LaunchOptions().WithSwitch(GameContent.AutopilotSwitch)))
            .Level("Level_6").Traffic(false).Build();
        // The bus starts on the boulevard heading right; its first stop lies past the junction at (8,9),
        // where the avenue's tram track comes up column 8.
        var file = Levels.Load("Level_6");
        var junction = LevelMap.Current!.layout!.Pieces[new MapCell(8, 9)].GetComponent<IntersectionVariables>()!;
        float junctionWest = file.CellCentre(new MapCell(8, 9)).X - LevelFile.CellSize / 2f;
        var bus = CommonVariables.player!;

        // A streetcar kept (one draw) on a track of its own far off the map, holding the junction as if it
        // were crossing it from below.
        var level = Rng.Source;
        Rng.Source = RailFixture.Plenty(0.9, 1);
        var far = new Vector2(-400f, -400f);
        var tram = w.Streetcar(w.Track(far, 0f, 3), far);
        w.Frames();
        Rng.Source = level;
        Assert.False(tram.Owner.IsRemoved);
        tram.intersectionPos = "Up";
        tram.TakeLock(junction);

        float furthest = float.MinValue;
        for (int f = 0; f < 40 * 120; f++)
        {
            w.Frames();
            furthest = MathF.Max(furthest, bus.Transform.Position.X);
        }
        Assert.True(furthest < junctionWest, $"the bus drove in to {furthest:0.0} while the streetcar had the junction (from {junctionWest:0.0})");
        Assert.True(furthest > junctionWest - LevelFile.CellSize * 2, $"the bus stood back at {furthest:0.0}, not at the line");

        tram.ReleaseLock();
        Assert.True(w.TryRunUntil(() => bus.GetComponent<BusController>()!.targetID > 0, 120 * 60),
            "the bus never served its first stop once the streetcar was through");
    }
}
