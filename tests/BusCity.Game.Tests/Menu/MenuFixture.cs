using System.Numerics;
using BusCity.Game.MenuScreens;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Menu;

/// <summary>
/// Menu tests' additions to a <see cref="TestWorld"/>: a scene with a main camera carrying the coin counter, the
/// touch dispatch and one canvas to put buttons on, at the window's frame rate; and buttons that count clicks.
/// </summary>
internal static class MenuFixture
{
    static MenuFixture() => TouchUI.ClickReceivers.Add<ClickProbe>(p => { p.clicks++; p.log.Add("probe"); });

    public static TestWorldBuilder MenuCanvas(this TestWorldBuilder b) => b
        .FrameTime(TestWorld.WindowFrame)
        .Scene("menu-test")
        .Camera(-13f, cam => cam.AddComponent<CoinsCounter>())
        .With(w =>
        {
            w.Scene.CreateObject("TouchUI").AddComponent<TouchUI>();
            LevelUi.Canvas(w.Scene, "Canvas", 0);
        });

    extension(TestWorld w)
    {
        public SceneObject Canvas => w.Scene.Find("Canvas")!;
    }

    /// <summary>A menu button of 200 × 100 canvas units at an offset from the canvas centre.</summary>
    public static SceneObject Button(this TestWorld w, string name, float x, float y)
    {
        var b = MenuParts.Button(w.Canvas, name, "UI/button_blue", MenuParts.Centre, new Vector2(x, y), new Vector2(200, 100));
        b.AddComponent<ClickProbe>();
        return b;
    }

    public static Vector2 At(SceneObject o) => o.GetComponent<RectTransform>()!.GetScreenCentre();

    public static float Scale(SceneObject o) => o.Transform.LocalScale.X;

    public static int Clicks(SceneObject o) => o.GetComponent<ClickProbe>()!.clicks;
}
