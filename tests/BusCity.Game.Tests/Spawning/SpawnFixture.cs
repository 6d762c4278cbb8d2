using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Spawning;

/// <summary>
/// What spawning tests put into a <see cref="TestWorld"/> built with <c>Scene("spawning", live: false)</c> and a
/// camera carrying the car templates (<see cref="WithCars"/>): markers, tagged zones, scripted draws, then
/// <see cref="TestWorld.GoLive"/>.
/// </summary>
internal static class SpawnFixture
{
    /// <summary>The traffic library with every car template, on the main camera as a level has it.</summary>
    public static void WithCars(SceneObject camera) => camera.AddComponent<TrafficLibrary>().cars = CarTemplates.CreateAll();

    extension(TestWorld w)
    {
        public TrafficLibrary Library => w.Camera.GetComponent<TrafficLibrary>()!;
    }

    /// <summary>Scripts the next draws of the game's random source.</summary>
    public static ScriptedRandom Draws(this TestWorld w, params double[] values)
    {
        var r = new ScriptedRandom(values);
        Rng.Source = r;
        return r;
    }

    public static SceneObject Marker(this TestWorld w, string name, Vector2 at, float rotation, SceneObject? parent = null)
    {
        var o = parent == null ? w.Scene.CreateObject(name) : new SceneObject(name);
        if (parent != null) o.SetParent(parent, false);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        o.Transform.LocalRotation = rotation;
        return o;
    }

    /// <summary>A static trigger zone with a tag.</summary>
    public static SceneObject TaggedZone(this TestWorld w, string tag, Vector2 at, Vector2 size)
    {
        var o = w.Scene.CreateObject(tag + " zone");
        o.Tag = tag;
        o.Transform.LocalPosition = new Vector3(at, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return o;
    }

    /// <summary>Clones of library templates now in the scene (parked and driving).</summary>
    public static List<SceneObject> Cars(this TestWorld w)
    {
        var names = CarTemplates.Names.Select(n => n + "(Clone)").ToHashSet();
        return w.Scene.Roots.Where(o => !o.IsRemoved && names.Contains(o.Name)).ToList();
    }

    /// <summary>The scripted draw that makes Range(0, count − 1) pick <paramref name="index"/>.</summary>
    public static double Pick(int index, int count) => (index + 0.5) / count;
}
