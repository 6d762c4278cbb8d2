using BusCity.Game.MenuScreens;
using BusCity.Runtime;

namespace BusCity.Game.Tests.UI;

/// <summary>
/// The real menu and level laid out on the game areas of landscape, square and portrait windows: every
/// control a finger can press lies inside the screen, clear of the others, and a press at its centre
/// reaches it (what is drawn is what is hit).
/// </summary>
public class WindowShapeLayoutTests
{
    // Game areas: 16:9 and 4:3 windows fill the window; a square one shows a 9:16 strip; two portraits.
    public static readonly TheoryData<int, int> Areas = new() { { 1280, 720 }, { 1024, 768 }, { 1920, 1080 }, { 450, 800 }, { 720, 1280 }, { 540, 960 } };

    private static List<RectTransform> Rects(Scene scene)
    {
        var list = new List<RectTransform>();
        scene.FindComponents(list);
        return list;
    }

    private static List<(SceneObject obj, Rect rect)> Controls(Scene scene, SceneObject? under)
    {
        var found = new List<(SceneObject, Rect)>();
        float screenArea = (float)Screen.width * Screen.height;
        foreach (var rt in Rects(scene))
        {
            var o = rt.Owner;
            if (!o.ActiveInHierarchy || o.GetComponent<BoxCollider>() is not { enabled: true }) continue;
            if (under != null && !Inside(o, under)) continue;
            var r = rt.GetScreenRect();
            // Full-screen shades take presses to keep them from the level; they are not controls.
            if (r.Width * r.Height > screenArea * 0.5f) continue;
            found.Add((o, r));
        }
        return found;
    }

    private static bool Inside(SceneObject o, SceneObject other)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    // Only the controls under `under` when given (a window's shade covers the level's own on purpose).
    private static void AssertLaidOut(Scene scene, string where, SceneObject? under = null)
    {
        var controls = Controls(scene, under);
        Assert.NotEmpty(controls);
        const float tolerance = 0.5f;
        foreach (var (o, r) in controls)
        {
            Assert.True(r.X >= -tolerance && r.Y >= -tolerance && r.XMax <= Screen.width + tolerance && r.YMax <= Screen.height + tolerance,
                $"{where}: {o.Name} at {r} is not inside the {Screen.width}×{Screen.height} screen");
            var hit = TouchRay.HitObject(r.Center);
            Assert.True(hit == o, $"{where}: a press on {o.Name}'s centre reaches {hit?.Name ?? "nothing"}");
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, ra) = controls[i];
                var (b, rb) = controls[j];
                if (Inside(a, b) || Inside(b, a)) continue;
                bool overlap = ra.X < rb.XMax - tolerance && rb.X < ra.XMax - tolerance && ra.Y < rb.YMax - tolerance && rb.Y < ra.YMax - tolerance;
                Assert.False(overlap, $"{where}: {a.Name} {ra} overlaps {b.Name} {rb}");
            }
    }

    [Theory]
    [MemberData(nameof(Areas))]
    public void Menu_screens_fit_the_window(int width, int height)
    {
        using var w = TestWorld.Create().Screen(width, height).FrameTime(TestWorld.WindowFrame)
            .BeforeEnter(_ => Prefs.SetString(SaveKeys.Language, "English")).Menu().Build();
        w.Frames(2);
        var scene = SceneManager.Active;
        var canvas = scene.Find(MainMenuScene.CanvasName)!;
        var main = canvas.FindChild(MainMenuScene.MainMenuName)!;
        var settings = canvas.FindChild(MainMenuScene.SettingsName)!;
        Assert.True(main.ActiveInHierarchy);
        AssertLaidOut(scene, "main menu");

        main.SetActive(false);
        settings.SetActive(true);
        w.Frames();
        AssertLaidOut(scene, "settings");
    }

    [Theory]
    [MemberData(nameof(Areas))]
    public void Level_hud_and_pause_menu_fit_the_window(int width, int height)
    {
        using var w = TestWorld.Create().Screen(width, height).FrameTime(TestWorld.WindowFrame).Level("Level_1").Build();
        w.Frames(2);
        var scene = SceneManager.Active;
        AssertLaidOut(scene, "level");

        w.Tap(scene.Find("Pause") ?? FindDeep(scene, "Pause"));
        var panel = FindDeep(scene, "Panel");
        Assert.True(panel.ActiveInHierarchy, "the pause button did not open the pause menu");
        AssertLaidOut(scene, "pause menu", under: panel);
    }

    private static SceneObject FindDeep(Scene scene, string name)
    {
        foreach (var rt in Rects(scene))
            if (rt.Owner.Name == name && (name != "Panel" || rt.Owner.Parent?.Name == Game.PauseMenu.Name)) return rt.Owner;
        throw new Xunit.Sdk.XunitException("no " + name);
    }
}
