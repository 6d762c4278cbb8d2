using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Rail;

/// <summary>What rail tests put into a <see cref="TestWorld"/>: straight tracks, streetcars, trains and crossings.</summary>
internal static class RailFixture
{
    /// <summary>A straight track under a "Waypoints" parent: points every <paramref name="spacing"/> units heading <paramref name="rotation"/>.</summary>
    public static SceneObject Track(this TestWorld w, Vector2 from, float rotation, int count, float spacing = 2f, string prefix = "P")
    {
        var parent = w.Scene.CreateObject(RailFollower.ParentName);
        var up = Up(rotation);
        for (int i = 0; i < count; i++)
        {
            var p = RailTemplates.Waypoint($"{prefix}{i}", from + up * (spacing * i), rotation);
            p.SetParent(parent, true);
        }
        return parent;
    }

    public static Vector2 Up(float rotation)
    {
        float a = rotation * MathUtil.Deg2Rad;
        return new Vector2(-MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>A streetcar on a track; the removal draw is the world's next draw.</summary>
    public static StreetcarAI Streetcar(this TestWorld w, SceneObject track, Vector2 at, float rotation = 0f) =>
        w.Scene.Instantiate(RailTemplates.Streetcar(track), new Vector3(at, 0f), rotation).GetComponent<StreetcarAI>()!;

    public static TrainAI Train(this TestWorld w, SceneObject line, Vector2 at, float rotation, bool constantCarriages = true)
    {
        var template = RailTemplates.Locomotive(constantCarriages);
        template.GetComponent<TrainAI>()!.waypointParent = line;
        return w.Scene.Instantiate(template, new Vector3(at, 0f), rotation).GetComponent<TrainAI>()!;
    }

    /// <summary>A crossing post with one stop line of its own.</summary>
    public static (RRSignalController Post, BoxCollider StopLine) Post(this TestWorld w, Vector2 at, Vector2 lineAt)
    {
        var line = w.Scene.Instantiate(RailTemplates.StopLine(lineAt, new Vector2(1.5f, 0.5f), 0f));
        var box = line.GetComponent<BoxCollider>()!;
        var post = w.Scene.Instantiate(RailTemplates.CrossingPost(new[] { box }));
        post.Transform.Position = new Vector3(at, 0f);
        return (post.GetComponent<RRSignalController>()!, box);
    }

    /// <summary>Draws that keep every streetcar and leave plenty over for anything else.</summary>
    public static ScriptedRandom Plenty(double value = 0.9, int n = 200)
    {
        var s = new ScriptedRandom();
        for (int i = 0; i < n; i++) s.Enqueue(value);
        return s;
    }
}
