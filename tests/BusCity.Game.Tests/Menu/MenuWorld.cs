using System.Numerics;
using BusCity.Game.MenuScreens;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Menu;

/// <summary>Counts the clicks the touch dispatch hands it (registered as an extra click receiver).</summary>
internal sealed class ClickProbe : Behaviour
{
    public int clicks;
    public readonly List<string> log = new();
}

/// <summary>A live scene with a main camera, the touch dispatch and one canvas to put buttons on.</summary>
internal sealed class MenuWorld : IDisposable
{
    public const float Step = 1f / 120;
    private readonly bool _rethrow = Engine.RethrowExceptions;

    static MenuWorld() => TouchUI.ClickReceivers.Add<ClickProbe>(p => { p.clicks++; p.log.Add("probe"); });

    public MenuWorld(int width = 540, int height = 960, bool withScene = true)
    {
        CommonVariables.ResetForTests();
        Engine.RethrowExceptions = true;
        Engine = new Engine(new EngineOptions { ScreenWidth = width, ScreenHeight = height, Seed = 1 });
        if (!withScene) return;
        Scene = new Scene("menu-test");
        SceneManager.SetActive(Scene);
        var cam = Scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0, -13);
        Camera = cam.AddComponent<Camera>();
        cam.AddComponent<CoinsCounter>();
        Touch = Scene.CreateObject("TouchUI").AddComponent<TouchUI>();
        Canvas = LevelUi.Canvas(Scene, "Canvas", 0);
    }

    public Engine Engine { get; }
    public Scene Scene { get; private set; } = null!;
    public Camera Camera { get; } = null!;
    public TouchUI Touch { get; } = null!;
    public SceneObject Canvas { get; } = null!;

    /// <summary>A menu button of 200 × 100 canvas units at an offset from the canvas centre.</summary>
    public SceneObject Button(string name, float x, float y)
    {
        var b = MenuParts.Button(Canvas, name, "UI/button_blue", MenuParts.Centre, new Vector2(x, y), new Vector2(200, 100));
        b.AddComponent<ClickProbe>();
        return b;
    }

    public static Vector2 At(SceneObject o) => o.GetComponent<RectTransform>()!.GetScreenCentre();

    public static float Scale(SceneObject o) => o.Transform.LocalScale.X;

    public static int Clicks(SceneObject o) => o.GetComponent<ClickProbe>()!.clicks;

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Engine.Frame(Step);
    }

    public void Run(float seconds) => Frame((int)MathF.Round(seconds / Step));

    /// <summary>Finger down on the button's centre for a frame, then up for a frame.</summary>
    public void Tap(SceneObject button, int finger = 1)
    {
        Input.PointerDown(finger, At(button));
        Frame();
        Input.PointerUp(finger);
        Frame();
    }

    /// <summary>Runs frames until the active scene is the named one (false when the budget runs out).</summary>
    public bool RunUntilScene(string name, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (SceneManager.ActiveOrNull?.Name == name) return true;
            Frame();
        }
        return SceneManager.ActiveOrNull?.Name == name;
    }

    public void Dispose()
    {
        Engine.Dispose();
        Engine.RethrowExceptions = _rethrow;
        CommonVariables.ResetForTests();
    }
}
