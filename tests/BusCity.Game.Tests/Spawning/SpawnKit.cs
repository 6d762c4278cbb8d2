using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Spawning;

/// <summary>
/// A scene that is built first and goes live afterwards, as a level scene does: a main camera with
/// the traffic library, then whatever a test adds, then <see cref="GoLive"/>. Frames are 0.02 s, one
/// physics step each.
/// </summary>
internal sealed class SpawnWorld : IDisposable
{
    public const float Dt = 0.02f;

    public SpawnWorld()
    {
        CommonVariables.ResetForTests();
        SignalPhase.phase = 0;
        SignalPhase.enable = false;
        LampFlickering.isOn = false;
        Engine.RethrowExceptions = true;
        Engine = new Engine(new EngineOptions { Seed = 1 });
        Scene = new Scene("spawning");
        Camera = Scene.CreateObject("Main Camera");
        Camera.Tag = "MainCamera";
        Camera.AddComponent<Camera>();
        Library = Camera.AddComponent<TrafficLibrary>();
        Library.cars = CarTemplates.CreateAll();
    }

    public Engine Engine { get; }
    public Scene Scene { get; }
    public SceneObject Camera { get; }
    public TrafficLibrary Library { get; }

    /// <summary>Scripts the next draws of the game's random source.</summary>
    public ScriptedRandom Draws(params double[] values)
    {
        var r = new ScriptedRandom(values);
        Rng.Source = r;
        return r;
    }

    /// <summary>Creation moments run now (spawners clone their cars).</summary>
    public void GoLive() => SceneManager.SetActive(Scene);

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Dt);
    }

    public SceneObject Marker(string name, Vector2 at, float rotation, SceneObject? parent = null)
    {
        var o = parent == null ? Scene.CreateObject(name) : new SceneObject(name);
        if (parent != null) o.SetParent(parent, false);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        o.Transform.LocalRotation = rotation;
        return o;
    }

    /// <summary>A static trigger zone with a tag.</summary>
    public SceneObject Zone(string tag, Vector2 at, Vector2 size)
    {
        var o = Scene.CreateObject(tag + " zone");
        o.Tag = tag;
        o.Transform.LocalPosition = new Vector3(at, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return o;
    }

    /// <summary>Clones of library templates now in the scene (parked and driving).</summary>
    public List<SceneObject> Cars()
    {
        var names = CarTemplates.Names.Select(n => n + "(Clone)").ToHashSet();
        return Scene.Roots.Where(o => !o.IsRemoved && names.Contains(o.Name)).ToList();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Engine.RethrowExceptions = false;
        Time.timeScale = 1f;
        CommonVariables.ResetForTests();
        SignalPhase.phase = 0;
        SignalPhase.enable = false;
        LampFlickering.isOn = false;
    }
}

internal static class SpawnKitExtensions
{
    public static Vector2 XY(this SceneObject o) => o.Transform.Position.XY();

    /// <summary>The scripted draw that makes Range(0, count − 1) pick <paramref name="index"/>.</summary>
    public static double Pick(int index, int count) => (index + 0.5) / count;
}
