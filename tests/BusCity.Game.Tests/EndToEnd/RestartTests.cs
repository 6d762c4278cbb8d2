/*
 * Lets the autopilot play Level_1 until somebody boards, brings up a window by winning, losing or
 * pausing, taps its Restart_Button and checks the level that loads next. The three cases differ
 * only in how the button is reached; everything after the tap is shared. CommonVariables and
 * RunStats are static and outlive a scene, so they are read afresh after the reload.
 */
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.EndToEnd;

/// <summary>A level started again by any Restart is the level as it was entered from the garage.</summary>
public sealed class RestartTests
{
    [Theory]
    [InlineData("win")]
    [InlineData("game over")]
    [InlineData("pause")]
    public void After_a_restart_passengers_board_at_the_first_stop_again(string how)
    {
        using var w = TestWorld.Create().FrameTime(TestWorld.WindowFrame).TempStore()
            .BeforeEnter(_ => GameContent.Start(new LaunchOptions().WithSwitch(GameContent.AutopilotSwitch)))
            .Level("Level_1").Build();
        // The first run goes on until people board, so its pedestrians have looked at its bus.
        w.RunUntil(() => RunStats.boarded > 0, "somebody boards in the first run", 120 * 150);
        // Kept for its identity: the restarted scene has the same name, so only the reference
        // tells the two apart.
        var first = SceneManager.Active;
        var keys = CommonVariables.player!.GetComponent<PlayerKeys>()!;

        SceneObject restart;
        switch (how)
        {
            case "win":
                keys.Win();
                restart = keys.spawnedWindow!.FindChild("Window/Buttons/Restart_Button")!;
                break;
            case "game over":
                keys.GameOver(0);
                restart = keys.spawnedWindow!.FindChild("Window/Buttons/Restart_Button")!;
                break;
            default:
                Assert.True(PauseMenu.Current!.Pause());
                // Here the tap has to work while game time stands still, and the restart must set
                // the scale back to 1.
                Assert.Equal(0f, Time.timeScale);
                restart = first.Find(PauseMenu.Name)!.FindChild("Panel/Window/Buttons/Restart_Button")!;
                break;
        }
        w.Tap(restart);
        w.RunUntil(() => SceneManager.Active != first && SceneManager.Active.Name == "Level_1", "Level_1 loads again");
        w.Frames(1);

        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, RunStats.boarded);
        var bus = CommonVariables.player!;
        Assert.Same(SceneManager.Active, bus.Scene);
        var route = SceneManager.Active.FindComponent<ScenarioReusable>()!;
        Assert.Same(route.stops[0], SceneManager.Active.FindComponent<ArrowNavigate>()!.target); // the arrow shows the first stop
        // The count was 0 just above, so only a boarding in the new run can end this wait.
        w.RunUntil(() => RunStats.boarded > 0, "somebody boards in the restarted level", 120 * 150);
    }
}
