using BusCity.Runtime;

namespace BusCity.Game.Tests.EndToEnd;

/// <summary>On the wider junctions cars turning left do not see the bus as holding the crossing, so the
/// autopilot lets them finish before it drives in.</summary>
public sealed class AutopilotYieldTests
{
    [Fact]
    public void Autopilot_waits_at_the_line_while_a_car_turns_left_across_the_junction_then_drives_on()
    {
        using var w = TestWorld.Create().Seed(3).FrameTime(TestWorld.WindowFrame)
            .BeforeEnter(_ => GameContent.Start(new LaunchOptions().WithSwitch(GameContent.AutopilotSwitch)))
            .Level("Level_6").Traffic(false).Build();
        // The bus starts on the boulevard heading right; its first stop lies past the junction at (8,9).
        var file = Levels.Load("Level_6");
        var junction = LevelMap.Current!.layout!.Pieces[new MapCell(8, 9)].GetComponent<IntersectionVariables>()!;
        float junctionWest = file.CellCentre(new MapCell(8, 9)).X - LevelFile.CellSize / 2f;
        var bus = CommonVariables.player!;

        // An oncoming car (travelling left into the junction) holds the left turn for 40 s: two full light cycles.
        float furthest = float.MinValue;
        for (int f = 0; f < 40 * 120; f++)
        {
            junction.busyLeft = true;
            junction.intersectionLeftPos = "Left";
            w.Frames();
            furthest = MathF.Max(furthest, bus.Transform.Position.X);
        }
        Assert.True(furthest < junctionWest, $"the bus drove in to {furthest:0.0} while the turn was held (junction from {junctionWest:0.0})");
        Assert.True(furthest > junctionWest - LevelFile.CellSize * 2, $"the bus stood back at {furthest:0.0}, not at the line");

        junction.busyLeft = false;
        junction.intersectionLeftPos = "";
        Assert.True(w.TryRunUntil(() => bus.GetComponent<BusController>()!.targetID > 0, 120 * 60),
            "the bus never served its first stop once the junction was clear");
    }
}
