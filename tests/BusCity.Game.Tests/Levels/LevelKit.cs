using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.LevelFiles;

/// <summary>Small maps for level tests and a live scene to build them into.</summary>
internal static class LevelKit
{
    /// <summary>A level text from map rows separated by '|', plus section lines.</summary>
    public static string Map(string rows, params string[] sections) =>
        "grid\n" + rows.Replace('|', '\n') + "\nend\n" + string.Join('\n', sections) + "\n";

    public static LevelFile Parse(string rows, params string[] sections) => LevelFile.Parse(Map(rows, sections), "test.txt");

    public static Vector2 XY(this SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);
}

/// <summary>A fresh engine with one live scene.</summary>
internal sealed class LiveLevel : IDisposable
{
    public LiveLevel(LevelFile file)
    {
        Engine.RethrowExceptions = true;
        Engine = new Engine(new EngineOptions { Seed = 1 });
        Scene = new Scene("level test");
        SceneManager.SetActive(Scene);
        Layout = LevelBuilder.Build(Scene, file);
    }

    public Engine Engine { get; }
    public Scene Scene { get; }
    public LevelLayout Layout { get; }

    /// <summary>The road piece whose zone holds the point, found by the physics world.</summary>
    public SceneObject? RoadAt(Vector2 p) => Physics2D.OverlapPoint(p, 1 << Layers.Road)?.Owner;

    public void Dispose() => Engine.Dispose();
}
