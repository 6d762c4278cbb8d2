/*
 * Gives rendering tests a seeded engine with an active scene, and a way to capture log output;
 * both helpers are meant for using declarations.
 */
using System.Numerics;

namespace BusCity.Runtime.Tests.Rendering;

/// <summary>A running engine with one active scene; disposes both.</summary>
internal sealed class LiveScene : IDisposable
{
    public LiveScene(int width = 540, int height = 960)
    {
        Engine = new Engine(new EngineOptions { ScreenWidth = width, ScreenHeight = height, Seed = 1 });
        Scene = new Scene("t");
        SceneManager.SetActive(Scene);
    }

    public Engine Engine { get; }
    public Scene Scene { get; }

    public SceneObject Object(string name, SceneObject? parent = null) => Scene.CreateObject(name, parent);

    public Camera MainCamera(float depth = 13f, Vector2 at = default)
    {
        var o = Object("Main Camera");
        o.Tag = "MainCamera";
        // Stepping back along z puts the plane z = 0 exactly depth units ahead.
        o.Transform.LocalPosition = new Vector3(at, -depth);
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        return cam;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogLines : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the old sink before it is
    /// replaced.
    /// </summary>
    private readonly Action<string>? _previous = Log.Sink;
    private readonly List<string> _lines = new();

    public LogLines() => Log.Sink = l => { lock (_lines) _lines.Add(l); };

    /// <summary>
    /// Returns a copy made under the lock, so callers can loop over it while other threads still
    /// log.
    /// </summary>
    public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }

    public void Dispose() => Log.Sink = _previous;
}
