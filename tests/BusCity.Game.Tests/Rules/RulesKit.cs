using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Game.Tests.Driving;
using BusCity.Game.Tests.UI;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rules;

/// <summary>
/// A level with the real bus, display, controls and result windows, a wall ahead of the bus and a sound
/// device that counts what plays. Frames are 0.02 s: one physics step each.
/// </summary>
internal sealed class RulesLevel : IDisposable
{
    public const float WallFace = 20f;

    public RulesLevel(int bodyHardness = 50, int selectedBus = 0)
    {
        World = new World();
        Audio = new CountingAudio();
        Prefs.SetInt("SelectedBus", selectedBus);
        CommonVariables.bodyHardnessReserve = bodyHardness;
        Hud = LevelUi.Hud(World.Scene);
        var spawner = SpawnAndCameraTests.Spawn(World, Vector2.Zero, 0f);
        Bus = spawner.spawned!;
        Keys = Bus.GetComponent<PlayerKeys>()!;
        Cc = Bus.GetComponent<CarController>()!;
        Rb = Bus.GetComponent<RigidBody>()!;

        var wall = World.Staged("Wall", new Vector2(0, WallFace + 0.5f));
        wall.AddComponent<BoxCollider>().size = new Vector2(8, 1);
        wall.SetActive(true);
        World.Frames();

        // The synthesised clips are not made in tests; short stand-ins let the device count plays.
        Keys.crashSound!.clip = new AudioClip("crash", new short[8000], 8000);
        Keys.whistleSound!.clip = new AudioClip("whistle", new short[8000], 8000);
    }

    public World World { get; }
    public CountingAudio Audio { get; }
    public HUDController Hud { get; }
    public SceneObject Bus { get; }
    public PlayerKeys Keys { get; }
    public CarController Cc { get; }
    public RigidBody Rb { get; }
    public Scene Scene => World.Scene;

    public int Plays(string clip) => Audio.Played.Count(c => c == clip);

    /// <summary>Drives into the wall at exactly <paramref name="speed"/> (the speed the bus had as the step began),
    /// then puts the bus back where it started, clear of the wall.</summary>
    public void Crash(float speed)
    {
        float halfLength = Bus.GetComponent<BoxCollider>()!.size.Y / 2f;
        Place(new Vector2(0, WallFace - halfLength - 0.004f), 0f);
        Rb.velocity = new Vector2(0, speed);
        World.Frames();
        if (Time.timeScale > 0f) BackOff();
    }

    public void BackOff()
    {
        Place(Vector2.Zero, 0f);
        Rb.velocity = Vector2.Zero;
        World.Frames();
    }

    public void Place(Vector2 at, float rotation)
    {
        Bus.Transform.Position = new Vector3(at, 0);
        Bus.Transform.Rotation = rotation;
        Rb.angularVelocity = 0f;
    }

    public Label WindowText(string path) => Keys.spawnedWindow!.FindChild(path)!.GetComponent<Label>()!;

    public int Count(string name) => Scene.Roots.Count(o => o.Name == name && !o.IsRemoved);

    public void Dispose()
    {
        Audio.Dispose();
        World.Dispose();
        SignalPhase.phase = 0;
    }
}
