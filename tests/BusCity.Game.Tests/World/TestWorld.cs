using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;
using Xunit.Sdk;

namespace BusCity.Game.Tests.World;

/// <summary>
/// One engine on the headless host with the scene a test asked for (see <see cref="TestWorldBuilder"/>).
/// The world owns its engine and disposes it; the game's process-wide state is reset once the engine is
/// made and again before it goes, so no test sees what an earlier one left behind.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    /// <summary>The default frame time: one physics step per frame.</summary>
    public const float Dt = 0.02f;

    /// <summary>The frame time of the desktop window (120 frames a second).</summary>
    public const float WindowFrame = 1f / 120;

    internal const string StoreFileName = "prefs.json";

    private readonly string? _tempDir;
    private readonly bool _captureLog;
    private readonly Action<string>? _oldSink;
    private readonly CountingAudio? _sounds;
    private readonly List<Action> _cleanups = new();

    public static TestWorldBuilder Create() => new();

    internal TestWorld(EngineOptions options, float frameTime, string? tempDir, bool captureLog, bool countSounds)
    {
        _tempDir = tempDir;
        Engine = new Engine(options);
        // Game faults fail the test instead of being logged and skipped.
        Engine.RethrowExceptions = true;
        ResetGameState();
        Host = new HeadlessHost(Engine, frameTime);
        _captureLog = captureLog;
        if (captureLog)
        {
            _oldSink = Log.Sink;
            Log.Sink = line => { lock (LogLines) LogLines.Add(line); };
        }
        if (countSounds) _sounds = new CountingAudio();
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public float FrameTime => Host.FrameTime;
    public Scene Scene { get; internal set; } = null!;

    /// <summary>The file the save data is written to (only with <see cref="TestWorldBuilder.TempStore"/>).</summary>
    public string StoreFile => _tempDir != null
        ? Path.Combine(_tempDir, StoreFileName)
        : throw new InvalidOperationException("the world's store lives in memory");

    /// <summary>What the level builder put into the scene when the world was built on a road fixture.</summary>
    public LevelLayout Layout
    {
        get => _layout ?? throw new InvalidOperationException("the world was built without Road(...)");
        internal set => _layout = value;
    }
    private LevelLayout? _layout;

    /// <summary>The main camera.</summary>
    public SceneObject Camera
    {
        get => _camera ?? throw new InvalidOperationException("the world has no main camera");
        internal set => _camera = value;
    }
    private SceneObject? _camera;

    /// <summary>The HUD the world was built with.</summary>
    public HUDController Hud
    {
        get => _hud ?? throw new InvalidOperationException("the world was built without Hud()");
        internal set => _hud = value;
    }
    private HUDController? _hud;

    /// <summary>The player's bus.</summary>
    public SceneObject Bus
    {
        get => _bus ?? throw new InvalidOperationException("the world has no player's bus");
        internal set => _bus = value;
    }
    private SceneObject? _bus;

    /// <summary>Log lines written while the world ran (only with <see cref="TestWorldBuilder.CaptureLog"/>).</summary>
    public List<string> LogLines { get; } = new();

    /// <summary>Names of the clips started on the sound device (only with <see cref="TestWorldBuilder.CountSounds"/>).</summary>
    public List<string> Sounds => _sounds?.Played ?? throw new InvalidOperationException("the world was built without CountSounds()");

    public int Plays(string clip) => Sounds.Count(c => c == clip);

    public void Frames(int n = 1)
    {
        // One host frame at a time: a quit request must not cut a test's frames short.
        for (int i = 0; i < n; i++) Host.Run(1);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / FrameTime));

    /// <summary>Runs frames until the condition holds; fails the test with <paramref name="what"/> when the cap runs out.</summary>
    public void RunUntil(Func<bool> condition, string what, long maxFrames = 3000)
    {
        if (!Host.RunUntil(condition, maxFrames))
            throw new XunitException($"{what}: not within {maxFrames} frames ({maxFrames * FrameTime:0.##} s of game time)");
    }

    /// <summary>Runs frames until the named scene is the active one; fails the test when the cap runs out.</summary>
    public void RunUntilScene(string name, long maxFrames = 3000) =>
        RunUntil(() => SceneManager.ActiveOrNull?.Name == name, name + " did not become the active scene", maxFrames);

    /// <summary>Runs frames until the condition holds or the cap runs out; says whether it held.</summary>
    public bool TryRunUntil(Func<bool> condition, long maxFrames) => Host.RunUntil(condition, maxFrames);

    /// <summary>An inactive object: add components and set fields, then <see cref="SceneObject.SetActive"/>.</summary>
    public SceneObject Staged(string name, Vector2 at = default, float rotation = 0f)
    {
        var o = Scene.CreateObject(name);
        o.SetActive(false);
        o.Transform.Position = new Vector3(at, 0f);
        o.Transform.Rotation = rotation;
        return o;
    }

    /// <summary>A static trigger zone.</summary>
    public SceneObject Zone(string name, Vector2 at, Vector2 size, string tag = SceneObject.Untagged, int layer = 0, float rotation = 0f)
    {
        var o = Staged(name, at, rotation);
        o.Tag = tag;
        o.Layer = layer;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = true;
        o.SetActive(true);
        return o;
    }

    /// <summary>The main camera, at <paramref name="z"/> looking down on the origin; <paramref name="with"/> adds
    /// to it before it goes active.</summary>
    public SceneObject MainCamera(float z = 0f, Action<SceneObject>? with = null, float? fieldOfView = null)
    {
        var o = Staged("Main Camera");
        o.Tag = "MainCamera";
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        var camera = o.AddComponent<Camera>();
        if (fieldOfView is { } fov) camera.fieldOfView = fov;
        with?.Invoke(o);
        o.SetActive(true);
        _camera ??= o;
        return o;
    }

    /// <summary>The level's objects the spawner wires the bus to (a main camera among them), then the spawner
    /// itself, which clones the selected bus as it goes live.</summary>
    public PlayerSpawner SpawnBus(Vector2 at, float rotation, bool withLibrary = true, bool guide = false)
    {
        var cam = MainCamera();
        if (withLibrary) cam.AddComponent<TrafficLibrary>();
        LevelUi.Controls(Scene);
        var scenario = Staged("Scenario");
        scenario.AddComponent<ScenarioReusable>();
        scenario.SetActive(true);
        var point = Staged("SpawnPoint", at, rotation);
        point.SetActive(true);

        var o = Staged("Spawner");
        o.AddComponent<ScenarioReusable>();
        var spawner = o.AddComponent<PlayerSpawner>();
        spawner.spawner = point;
        spawner.buses = BusTemplates.CreateAll();
        spawner.bendy2 = BusTemplates.CreateBendyRear();
        spawner.guideLevel = guide;
        o.SetActive(true);
        _bus = spawner.spawned;
        return spawner;
    }

    /// <summary>Creation moments of a scene built with <c>live: false</c> run now (spawners clone their cars).</summary>
    public void GoLive() => SceneManager.SetActive(Scene);

    /// <summary>A finger down on the centre of a UI element for a frame, then up for a frame, as a player taps it.</summary>
    public void Tap(SceneObject button, int finger = 1)
    {
        Input.PointerDown(finger, button.GetComponent<RectTransform>()!.GetScreenCentre());
        Frames();
        Input.PointerUp(finger);
        Frames();
    }

    /// <summary>The road piece whose zone holds the point, found by the physics world.</summary>
    public SceneObject? RoadAt(Vector2 p) => Physics2D.OverlapPoint(p, 1 << Layers.Road)?.Owner;

    /// <summary>Live root objects of that name.</summary>
    public int Count(string name) => Scene.Roots.Count(o => o.Name == name && !o.IsRemoved);

    public void Dispose()
    {
        _sounds?.Dispose();
        if (_captureLog) Log.Sink = _oldSink;
        Autopilot.Requested = false;
        Autopilot.Release();
        ResetGameState();
        Engine.Dispose();
        Engine.RethrowExceptions = false;
        if (_tempDir != null) Directory.Delete(_tempDir, recursive: true);
        foreach (var cleanup in _cleanups) cleanup();
    }

    /// <summary>Something a fixture made outside the engine (a folder...) to undo once the world is gone.</summary>
    public void OnDispose(Action cleanup) => _cleanups.Add(cleanup);

    /// <summary>The game's process-wide state back to where a fresh start has it.</summary>
    private static void ResetGameState()
    {
        CommonVariables.ResetForTests();
        RunStats.Reset();
        SignalPhase.phase = 0;
        SignalPhase.enable = false;
        LampFlickering.isOn = false;
        PlayerKeys.gas = PlayerKeys.turn = 0;
    }
}
