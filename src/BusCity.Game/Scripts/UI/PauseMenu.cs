using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The level's pause menu: the pause button and Escape stop the clock and show Resume, Restart and Menu.
/// It opens only over a running game, so it never resumes a game that a result or lesson window holds.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string Name = "PauseMenu";
    /// <summary>The shade and window, shown while paused.</summary>
    public SceneObject? panel;

    public bool IsShown => panel != null && panel.ActiveSelf;

    public static PauseMenu? Current => SceneObject.Find(Name)?.GetComponent<PauseMenu>();

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (IsShown) Resume();
        else Pause();
    }

    /// <summary>Stops the clock and shows the menu; nothing while a result or lesson window holds the game.</summary>
    public bool Pause()
    {
        if (IsShown || panel == null || OtherWindowOpen()) return false;
        Time.timeScale = 0f;
        panel.SetActive(true);
        return true;
    }

    private bool OtherWindowOpen()
    {
        if (CommonVariables.player?.GetComponent<PlayerKeys>() is { } keys && (keys.win || keys.gameOver)) return true;
        var scene = Owner.Scene;
        if (scene == null) return false;
        if (GuideScenario.ShownWindowButton(scene) != null) return true;
        return SceneObject.Find(Templates.ResultWindows.GuideFailName)?.GetComponent<Canvas>() is { enabled: true };
    }

    public void Resume()
    {
        if (!IsShown) return;
        panel!.SetActive(false);
        Time.timeScale = 1f;
    }
}
