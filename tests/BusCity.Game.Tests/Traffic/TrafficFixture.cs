using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>What traffic tests put into a <see cref="TestWorld"/>: road pieces, AI cars, lane points and blocks.</summary>
internal static class TrafficFixture
{
    /// <summary>A road piece template cloned into the scene at a position and rotation.</summary>
    public static SceneObject Piece(this TestWorld w, SceneObject template, Vector2 at = default, float rotation = 0f) =>
        w.Scene.Instantiate(template, new Vector3(at, 0f), rotation);

    /// <summary>An AI car cloned from the fixture template, its behaviour enabled as a spawner would.</summary>
    public static CarAIKeys Car(this TestWorld w, Vector2 at, float rotation = 0f, bool enable = true)
    {
        var car = w.Scene.Instantiate(AiCar.Template(), new Vector3(at, 0f), rotation);
        var ai = car.GetComponent<CarAIKeys>()!;
        ai.enabled = enable;
        return ai;
    }

    /// <summary>A marker point (what a lane waypoint is to the car).</summary>
    public static SceneObject Point(this TestWorld w, Vector2 at)
    {
        var o = w.Scene.CreateObject("Point");
        o.Transform.Position = new Vector3(at, 0f);
        return o;
    }

    /// <summary>A solid box standing on a layer.</summary>
    public static SceneObject Block(this TestWorld w, Vector2 at, Vector2 size, int layer)
    {
        var o = w.Staged("Block", at);
        o.Layer = layer;
        o.AddComponent<BoxCollider>().size = size;
        o.SetActive(true);
        return o;
    }
}
