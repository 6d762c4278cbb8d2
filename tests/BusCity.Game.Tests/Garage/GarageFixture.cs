using System.Numerics;
using BusCity.Game.MenuScreens;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Garage;

/// <summary>
/// The level map and the garage as the menu scene puts them together, on a <see cref="TestWorld"/> with a main
/// camera carrying the coin counter: both screens under one canvas and the touch dispatch. The screens start
/// switched off; the store can be filled before <c>OpenGarage</c> or <c>OpenLevelMap</c>.
/// </summary>
internal static class GarageFixture
{
    /// <summary>The menu's scene on a tall screen with the camera carrying the coin counter, then both screens,
    /// switched off. The level map shows <paramref name="maps"/> small maps of the fixture's (seven by default),
    /// or with null the level files the game ships; a builder that set up its own with
    /// <see cref="MapsFixture.Maps(TestWorldBuilder, string?[])"/> passes null too.</summary>
    public static TestWorldBuilder GarageScreens(this TestWorldBuilder b, int? maps = 7) => (maps is { } n ? b.Maps(n) : b)
        .Scene("menu")
        .Screen(720, 1280)
        .Camera(-30f, cam => cam.AddComponent<CoinsCounter>())
        .With(w =>
        {
            w.Scene.CreateObject("TouchUI").AddComponent<TouchUI>();
            var canvas = LevelUi.Canvas(w.Scene, MainMenuScene.CanvasName, 0);
            var levelMap = MenuParts.Screen(canvas, MainMenuScene.LevelMapName);
            var garage = MenuParts.Screen(canvas, MainMenuScene.GarageName);
            levelMap.SetActive(false);
            garage.SetActive(false);
            MenuParts.BackButton(levelMap, null);
            MenuParts.BackButton(garage, levelMap);
            GarageScreen.Build(garage);
            MenuScreens.LevelMapScreen.Build(levelMap);
            w.Frames(1);
        });

    extension(TestWorld w)
    {
        public CoinsCounter Coins => w.Camera.GetComponent<CoinsCounter>()!;
        public SceneObject LevelMap => w.Scene.Find(MainMenuScene.CanvasName)!.FindChild(MainMenuScene.LevelMapName)!;
        public SceneObject GarageScreenObject => w.Scene.Find(MainMenuScene.CanvasName)!.FindChild(MainMenuScene.GarageName)!;
        public SceneObject GarageRow => w.Area(w.GarageScreenObject).FindChild(GarageScreen.RowName)!;
        public SceneObject MapRow => w.Area(w.LevelMap).FindChild(MenuScreens.LevelMapScreen.RowName)!;
        public UnlockBuses Buses => w.GarageRow.GetComponent<UnlockBuses>()!;
        public UnlockLevels Levels => w.MapRow.GetComponent<UnlockLevels>()!;
        public LevelsScroller GarageScroller => w.GarageRow.GetComponent<LevelsScroller>()!;
        public LevelsScroller MapScroller => w.MapRow.GetComponent<LevelsScroller>()!;
        public SceneObject StartButton => w.Area(w.GarageScreenObject).FindChild(GarageScreen.StartName)!;
    }

    public static SceneObject Area(this TestWorld w, SceneObject screen) => screen.FindChild(MenuParts.SafeAreaName)!;

    public static SceneObject BusCard(this TestWorld w, int bus) => w.Buses.busCards[bus]!;
    public static SceneObject MapCard(this TestWorld w, int map) => w.Levels.levelCards[map]!;
    public static SceneObject Pump(this TestWorld w, int bus, int figure) => w.BusCard(bus).FindChild("Upgrades/Pump_" + figure)!;
    public static SceneObject BuyBus(this TestWorld w, int bus) => w.BusCard(bus).FindChild("Preview/Lock/Buy")!;
    public static SceneObject BuyMap(this TestWorld w, int map) => w.MapCard(map).FindChild("Lock Background/Buy")!;

    public static Slider Slider(this TestWorld w, int bus, int k) =>
        w.BusCard(bus).FindChild(UnlockBuses.PropertyPath(k) + "/Slider")!.GetComponent<Slider>()!;
    public static string ValueLabel(this TestWorld w, int bus, int k) =>
        w.BusCard(bus).FindChild(UnlockBuses.PropertyPath(k) + "/Value")!.GetComponent<Label>()!.text;

    public static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    public static void OpenGarage(this TestWorld w) { w.GarageScreenObject.SetActive(true); w.Frames(1); }
    public static void OpenLevelMap(this TestWorld w) { w.LevelMap.SetActive(true); w.Frames(1); }

    /// <summary>Runs frames until the row stands still (at most two seconds).</summary>
    public static void Settle(this TestWorld w, LevelsScroller row)
    {
        for (int i = 0; i < 100 && row.busy; i++) w.Frames(1);
        Assert.False(row.busy, "the row never arrived");
    }

    public static void Click(SceneObject button) => TouchUI.Click(button);

    /// <summary>A mouse drag across the screen: press, a move per frame, release.</summary>
    public static void Drag(this TestWorld w, Vector2 from, Vector2 to, int steps = 5)
    {
        Input.PointerDown(0, from);
        w.Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            Input.PointerMove(0, Vector2.Lerp(from, to, i / (float)steps));
            w.Frames(1);
        }
        Input.PointerUp(0);
        w.Frames(1);
    }
}
