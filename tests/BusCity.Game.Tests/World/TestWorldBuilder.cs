using System.Numerics;
using BusCity.Game.MenuScreens;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.World;

/// <summary>
/// Says what a <see cref="TestWorld"/> holds, fluently: the engine (seed, screen, store, frame time), the scene
/// (an ad-hoc one, a road fixture built into it, or a real level or the menu entered through the loading
/// screen), then camera, HUD and bus in the order asked for.
/// <code>using var w = TestWorld.Create().Seed(3).Camera(-13f).Hud().Bus(2, at: new(0, 5)).Build();</code>
/// </summary>
internal sealed class TestWorldBuilder
{
    /// <summary>How many frames a real scene may take to come in through the loading screen.</summary>
    public const int LoadFrames = 3000;

    private int? _seed = 1;
    private int _width = 540, _height = 960;
    private float _frameTime = TestWorld.Dt;
    private bool _tempStore, _captureLog, _countSounds;
    private string? _sceneName = "t";
    private bool _live = true;
    private string? _enter;
    private bool _traffic = true;
    private readonly List<Action<TestWorld>> _beforeEnter = new();
    private readonly List<Action<TestWorld>> _steps = new();

    internal TestWorldBuilder() { }

    /// <summary>The seed of the engine's random source; null seeds from the clock.</summary>
    public TestWorldBuilder Seed(int? seed) { _seed = seed; return this; }

    public TestWorldBuilder Screen(int width, int height) { _width = width; _height = height; return this; }

    public TestWorldBuilder FrameTime(float seconds) { _frameTime = seconds; return this; }

    /// <summary>The save data in a file of a fresh temporary folder, removed with the world (the default
    /// store lives in memory only).</summary>
    public TestWorldBuilder TempStore() { _tempStore = true; return this; }

    /// <summary>Fills the store, or sets anything else up, before a real scene is entered.</summary>
    public TestWorldBuilder BeforeEnter(Action<TestWorld> step) { _beforeEnter.Add(step); return this; }

    /// <summary>An ad-hoc scene of that name; <paramref name="live"/> false leaves it to be built first and
    /// made active later (<see cref="TestWorld.GoLive"/>), as a level scene is.</summary>
    public TestWorldBuilder Scene(string name, bool live = true) { _sceneName = name; _live = live; return this; }

    /// <summary>No scene: the test loads or enters scenes itself.</summary>
    public TestWorldBuilder NoScene() { _sceneName = null; return this; }

    /// <summary>The level builder lays this map into the ad-hoc scene (in order with the other steps).</summary>
    public TestWorldBuilder Road(LevelFile file) => With(w => w.Layout = LevelBuilder.Build(w.Scene, file));

    /// <summary>A real level scene by name, entered through the loading screen as the game does. Scenes are then
    /// built whole in one frame, so the run does not hang on how fast this machine builds them.</summary>
    public TestWorldBuilder Level(string name) { _enter = name; return this; }

    /// <summary>The real menu scene, entered through the loading screen.</summary>
    public TestWorldBuilder Menu() => Level(MainMenuScene.Name);

    /// <summary>Off: once a real level is in and has run its first frame, the traffic it spawned is taken away.</summary>
    public TestWorldBuilder Traffic(bool on) { _traffic = on; return this; }

    public TestWorldBuilder CaptureLog() { _captureLog = true; return this; }

    /// <summary>A sound device that counts the clips started on it.</summary>
    public TestWorldBuilder CountSounds() { _countSounds = true; return this; }

    /// <summary>A main camera at <paramref name="z"/>; <paramref name="with"/> adds to it before it goes active.</summary>
    public TestWorldBuilder Camera(float z = 0f, Action<SceneObject>? with = null, float? fieldOfView = null) =>
        With(w => w.MainCamera(z, with, fieldOfView));

    /// <summary>The HUD: the game's own with its labels, or a bare controller on "HUD".</summary>
    public TestWorldBuilder Hud(bool labels = true) => With(w =>
        w.Hud = labels ? LevelUi.Hud(w.Scene) : w.Scene.CreateObject("HUD").AddComponent<HUDController>());

    /// <summary>The player's bus (catalogue index) cloned by the level's spawner at a point, facing <paramref name="rotation"/>.</summary>
    public TestWorldBuilder Bus(int bus = 0, Vector2 at = default, float rotation = 0f) => With(w =>
    {
        Prefs.SetInt("SelectedBus", bus);
        w.SpawnBus(at, rotation);
    });

    /// <summary>Any further set-up, run in order with the others once the scene is there.</summary>
    public TestWorldBuilder With(Action<TestWorld> step) { _steps.Add(step); return this; }

    public TestWorld Build()
    {
        string? tempDir = _tempStore ? Directory.CreateTempSubdirectory("buscity-test-").FullName : null;
        var options = new EngineOptions
        {
            Seed = _seed,
            ScreenWidth = _width,
            ScreenHeight = _height,
            PreferencesFile = tempDir != null ? Path.Combine(tempDir, TestWorld.StoreFileName) : null,
        };
        var w = new TestWorld(options, _frameTime, tempDir, _captureLog, _countSounds);
        try
        {
            if (_enter != null) Enter(w, _enter);
            else
            {
                foreach (var step in _beforeEnter) step(w);
                if (_sceneName != null)
                {
                    w.Scene = new Scene(_sceneName);
                    if (_live) SceneManager.SetActive(w.Scene);
                }
            }
            foreach (var step in _steps) step(w);
            return w;
        }
        catch
        {
            w.Dispose();
            throw;
        }
    }

    private void Enter(TestWorld w, string scene)
    {
        GameContent.Register();
        foreach (var step in _beforeEnter) step(w);
        GameContent.EnterFirstScene(scene);
        w.RunUntilScene(scene, LoadFrames);
        w.Scene = SceneManager.Active;
        if (BusCity.Runtime.Camera.main is { } cam) w.Camera = cam.Owner;
        if (CommonVariables.player is { } bus) w.Bus = bus;
        if (_traffic) return;
        w.Frames(1);
        var cars = new List<CarAIKeys>();
        w.Scene.FindComponents(cars);
        foreach (var car in cars) Behaviour.Remove(car.Owner);
    }
}
