/*
 * Drives each bus in the catalogue through fixed manoeuvres and writes the figures to the test
 * output, one row per bus or per level and bus. FeelRig supplies the open-road figures and
 * CornerRun the corner clearances. No figure is checked against a limit here; a run fails when a
 * rig gives up on a manoeuvre.
 */
using BusCity.Game.Catalogue;
using Xunit.Abstractions;

namespace BusCity.Game.Tests.Feel;

/// <summary>Prints the feel figures of every bus (the table in docs/driving.md). Run by name:
/// --filter "FullyQualifiedName~FeelReport" --logger "console;verbosity=detailed".</summary>
[Collection("Game")]
public class FeelReport(ITestOutputHelper output)
{
    [Fact]
    public void Figures_of_every_bus()
    {
        output.WriteLine("bus | settle s | overshoot deg | held rate deg/s | spin-up s | lane overshoot deg | lane drift | lane error | stop dist | 0-2 s | radius | stop, engine and brakes bought up | 0-2 s, bought up");
        for (int b = 0; b < BusCatalogue.Count; b++)
        {
            (float s, float o, float r, float u) rel; (float o, float d, float e) lane; float stop, pull, radius;
            // Each figure gets a new rig, disposed before the next, because a manoeuvre leaves the
            // bus moved and the virtual keys are shared. Only the lane change runs assisted, as
            // its drift and error depend on the pull towards the road's axis.
            using (var rig = new FeelRig(b, assisted: false)) rel = rig.ReleaseAfterTurn();
            using (var rig = new FeelRig(b, assisted: true)) lane = rig.LaneChange();
            using (var rig = new FeelRig(b, assisted: false)) stop = rig.StoppingDistance();
            using (var rig = new FeelRig(b, assisted: false)) pull = rig.PullAway();
            using (var rig = new FeelRig(b, assisted: false)) radius = rig.TurnRadius();
            var full = FeelTests.Character(b, upgraded: true);
            output.WriteLine($"{b} | {rel.s:0.00} | {rel.o:0.0} | {rel.r:0} | {rel.u:0.00} | {lane.o:0.0} | {lane.d:0.00} | {lane.e:0.00} | {stop:0.00} | {pull:0.00} | {radius:0.00} | {full.Stop:0.00} | {full.Pull:0.00}");
        }
    }

    [Fact]
    public void Clearance_on_the_tightest_turn_of_every_level()
    {
        foreach (var level in global::BusCity.Game.Scenes.LevelScenes.Maps.Select(l => l.Scene))
            for (int b = 0; b < BusCatalogue.Count; b++)
            {
                using var run = new CornerRun(level, b);
                // Drive must come before LeastAt is read, since it fills it in. Clearance goes in
                // steps of 0.05 and stops at 1: asphalt first missing 0.30 out gives 0.25.
                float c = run.Drive();
                output.WriteLine($"{level} {run.Cell} bus {b}: clearance {c:0.00} at {run.LeastAt.X:0.0},{run.LeastAt.Y:0.0} from the corner");
            }
        // Old Town's first corner, from the lane the bus starts in.
        for (int b = 0; b < BusCatalogue.Count; b++)
        {
            using var kerb = new CornerRun("Level_1", b, kerbLane: true);
            float c = kerb.Drive();
            output.WriteLine($"Level_1 {kerb.Cell} bus {b}: kerb lane clearance {c:0.00} at {kerb.LeastAt.X:0.0},{kerb.LeastAt.Y:0.0} from the corner");
        }
    }
}
