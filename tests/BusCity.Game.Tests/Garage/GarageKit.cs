/*
 * Builds the level map and the garage in a new engine's menu scene and lets a test work them as a
 * player would. The constructor clears the shared state, starts the engine and scene, adds the
 * camera and touch dispatch, then fills the two switched-off screens. A test writes its store,
 * opens a screen and lets time pass through Frames, which Settle and Drag also use. Engine
 * switches, the built-level check and CommonVariables are static, so one world at a time may live,
 * and it must be disposed.
 */
using System.Numerics;
using BusCity.Game.MenuScreens;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Garage;

/// <summary>
/// The level map and the garage as the menu scene puts them together: both screens under one canvas, a main
/// camera with the coin counter, the touch dispatch. The screens start switched off; the store can be
/// filled before <see cref="OpenGarage"/> or <see cref="OpenLevelMap"/>.
/// </summary>
internal sealed class GarageWorld : IDisposable
{
    /// <summary>
    /// Seconds per frame: the 100 frames Settle allows make 2 s.
    /// </summary>
    public const float Dt = 0.02f;

    /// <summary>
    /// The check decides which levels count as built; null makes it answer true for any name.
    /// </summary>
    public GarageWorld(Func<string, bool>? built = null)
    {
        // Static values outlive a world, so they are cleared before any component can read them.
        CommonVariables.ResetForTests();
        Engine.RethrowExceptions = true;
        Engine = new Engine(new EngineOptions { Seed = 1, ScreenWidth = 720, ScreenHeight = 1280 });
        Scene = new Scene("menu");
        SceneManager.SetActive(Scene);
        // Replaced before the level map is built below, so the screen never meets the shipped
        // check; Dispose puts that one back.
        UnlockLevels.isBuilt = built ?? (_ => true);

        var cam = Scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0, -30);
        cam.AddComponent<Camera>();
        Coins = cam.AddComponent<CoinsCounter>();
        Scene.CreateObject("TouchUI").AddComponent<TouchUI>();

        var canvas = LevelUi.Canvas(Scene, MainMenuScene.CanvasName, 0);
        LevelMap = MenuParts.Screen(canvas, MainMenuScene.LevelMapName);
        GarageScreenObject = MenuParts.Screen(canvas, MainMenuScene.GarageName);
        // Switched off before they are filled, so the rows first become active in OpenGarage or
        // OpenLevelMap, after the test has written its store.
        LevelMap.SetActive(false);
        GarageScreenObject.SetActive(false);
        MenuParts.BackButton(LevelMap, null);
        MenuParts.BackButton(GarageScreenObject, LevelMap);
        GarageScreen.Build(GarageScreenObject);
        MenuScreens.LevelMapScreen.Build(LevelMap);
        Frames(1);
    }

    public Engine Engine { get; }
    public Scene Scene { get; }
    public CoinsCounter Coins { get; }
    public SceneObject LevelMap { get; }
    public SceneObject GarageScreenObject { get; }

    public SceneObject Area(SceneObject screen) => screen.FindChild(MenuParts.SafeAreaName)!;
    public SceneObject GarageRow => Area(GarageScreenObject).FindChild(GarageScreen.RowName)!;
    public SceneObject MapRow => Area(LevelMap).FindChild(MenuScreens.LevelMapScreen.RowName)!;
    public UnlockBuses Buses => GarageRow.GetComponent<UnlockBuses>()!;
    public UnlockLevels Levels => MapRow.GetComponent<UnlockLevels>()!;
    public LevelsScroller GarageScroller => GarageRow.GetComponent<LevelsScroller>()!;
    public LevelsScroller MapScroller => MapRow.GetComponent<LevelsScroller>()!;
    public SceneObject StartButton => Area(GarageScreenObject).FindChild(GarageScreen.StartName)!;

    /// <summary>
    /// Takes the bus number, not the place in the row: bus 5, for instance, sits on card 2.
    /// </summary>
    public SceneObject BusCard(int bus) => Buses.busCards[bus]!;
    public SceneObject MapCard(int map) => Levels.levelCards[map]!;
    public SceneObject Pump(int bus, int figure) => BusCard(bus).FindChild("Upgrades/Pump_" + figure)!;
    public SceneObject BuyBus(int bus) => BusCard(bus).FindChild("Preview/Lock/Buy")!;
    public SceneObject BuyMap(int map) => MapCard(map).FindChild("Lock Background/Buy")!;

    public Slider Slider(int bus, int k) => BusCard(bus).FindChild(UnlockBuses.PropertyPath(k) + "/Slider")!.GetComponent<Slider>()!;
    public string ValueLabel(int bus, int k) => BusCard(bus).FindChild(UnlockBuses.PropertyPath(k) + "/Value")!.GetComponent<Label>()!.text;

    /// <summary>
    /// A missing object counts as not shown, and so does one that is active itself under a
    /// switched-off parent.
    /// </summary>
    public static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    public void OpenGarage() { GarageScreenObject.SetActive(true); Frames(1); }
    public void OpenLevelMap() { LevelMap.SetActive(true); Frames(1); }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Dt);
    }

    /// <summary>Runs frames until the row stands still (at most two seconds).</summary>
    public void Settle(LevelsScroller row)
    {
        for (int i = 0; i < 100 && row.busy; i++) Frames(1);
        Assert.False(row.busy, "the row never arrived");
    }

    public static void Click(SceneObject button) => TouchUI.Click(button);

    /// <summary>A mouse drag across the screen: press, a move per frame, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Input.PointerDown(0, from);
        Frames(1);
        // The last move lands exactly on the target: from x 500 to 200 in 5 steps the pointer
        // visits 440, 380, 320, 260 and 200. The cast keeps the fraction from being cut to 0 by
        // integer division.
        for (int i = 1; i <= steps; i++)
        {
            Input.PointerMove(0, Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }
        Input.PointerUp(0);
        Frames(1);
    }

    public void Dispose()
    {
        // The statics go back to their usual values here, or the next test would inherit this
        // world's level check.
        UnlockLevels.isBuilt = Scenes.LevelScenes.IsBuilt;
        Rng.Seed(1);
        Engine.RethrowExceptions = false;
        Engine.Dispose();
        CommonVariables.ResetForTests();
    }
}
