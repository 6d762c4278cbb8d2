using BusCity.Game;
using BusCity.Game.MenuScreens;
using BusCity.Runtime;

namespace BusCity.Desktop;

/// <summary>
/// A development run through the game's screens that saves a picture of each into a folder and quits:
/// the main menu (menu.png), the garage (garage.png), Level_1 being played (level.png) and its win window
/// (won.png). Used by the window tests to look at every screen at several window sizes in one start.
/// Each screen is given a couple of seconds' worth of frames to settle (fades, the HUD's first layout)
/// before its picture is taken; real time does not matter, frames do.
/// </summary>
public sealed class ScreenTour
{
    public const string Level = "Level_1";
    public static readonly string[] Shots = { "menu", "garage", "level", "won" };

    private const int Settle = 90;
    private readonly string _folder;
    private int _step;
    private long _since = -1;

    public ScreenTour(string folder) => _folder = folder;

    /// <summary>Called before each frame: waits for the screen in hand to be ready, takes its picture, moves on.</summary>
    public void BeforeFrame(long frame)
    {
        if (_step >= Shots.Length * 2) { Application.Quit(); return; }
        if (SceneManager.IsLoading || !Ready()) { _since = -1; return; }
        if (_since < 0) _since = frame;
        if (frame - _since < (_step % 2 == 0 ? Settle : 2)) return; // the picture is taken at the next frame drawn
        _since = -1;
        if (_step % 2 == 0)
        {
            string shot = Path.Combine(_folder, Shots[_step / 2]);
            File.WriteAllLines(shot + ".controls", Controls());
            Application.CaptureScreenshot(shot + ".png");
        }
        else Next();
        _step++;
    }

    // Whether the screen of this step is up.
    private bool Ready()
    {
        var scene = SceneManager.ActiveOrNull;
        return (_step / 2) switch
        {
            0 => scene?.Name == MainMenuScene.Name && Screen(MainMenuScene.MainMenuName) is { ActiveSelf: true },
            1 => Screen(MainMenuScene.GarageName) is { ActiveSelf: true },
            2 => scene?.Name == Level && Keys() != null,
            _ => Keys() is { win: true },
        };
    }

    // After a picture: open the next screen the way a player would reach it.
    private void Next()
    {
        switch (_step / 2)
        {
            case 0:
                Screen(MainMenuScene.MainMenuName)?.SetActive(false);
                Screen(MainMenuScene.GarageName)?.SetActive(true);
                break;
            case 1:
                GameContent.EnterFirstScene(Level);
                break;
            case 2:
                Keys()?.Win();
                break;
        }
    }

    // Every control a finger can press on the screen now, as "name x y width height" in game pixels (origin
    // bottom-left): what the picture taken next should show where.
    private static IEnumerable<string> Controls()
    {
        var scene = SceneManager.ActiveOrNull;
        if (scene == null) yield break;
        var rects = new List<RectTransform>();
        scene.FindComponents(rects);
        float screen = (float)BusCity.Runtime.Screen.width * BusCity.Runtime.Screen.height;
        foreach (var rt in rects)
        {
            var o = rt.Owner;
            if (!o.ActiveInHierarchy || o.GetComponent<BoxCollider>() is not { enabled: true }) continue;
            var r = rt.GetScreenRect();
            if (r.Width * r.Height > screen * 0.5f) continue; // full-screen shades that keep presses from what lies under
            yield return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{o.Name} {r.X:0.#} {r.Y:0.#} {r.Width:0.#} {r.Height:0.#}");
        }
    }

    private static SceneObject? Screen(string name) => SceneObject.Find(MainMenuScene.CanvasName)?.FindChild(name);

    private static PlayerKeys? Keys() =>
        (CommonVariables.player ?? SceneObject.FindWithTag("Player")) is { IsRemoved: false } bus ? bus.GetComponent<PlayerKeys>() : null;
}
