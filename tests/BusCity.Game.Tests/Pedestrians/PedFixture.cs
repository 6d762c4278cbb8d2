using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Pedestrians;

/// <summary>
/// What pedestrian tests put into a <see cref="TestWorld"/> (with a bare HUD and <see cref="Fares"/>): waypoint
/// markers, pedestrians cloned from the real template, and vehicles whose standing flag the test sets.
/// </summary>
internal static class PedFixture
{
    /// <summary>A fare of 5 and ten seats.</summary>
    public static TestWorldBuilder Fares(this TestWorldBuilder b) => b.With(_ =>
    {
        CommonVariables.price = 5;
        CommonVariables.numberOfSeats = 10;
    });

    public static SceneObject Marker(this TestWorld w, Vector2 at)
    {
        var o = w.Scene.CreateObject("Marker");
        o.SetActive(false);
        o.Layer = Layers.Waypoints;
        o.Transform.Position = new Vector3(at, 0f);
        var c = o.AddComponent<CircleCollider>();
        c.radius = 0.2f;
        c.isTrigger = true;
        o.SetActive(true);
        return o;
    }

    public static PedestrianController Pedestrian(this TestWorld w, Vector2 at, int number = 1) =>
        Behaviour.Clone(PedestrianTemplates.Create(number, HudTemplates.CoinLabel()), new Vector3(at, 0f), 0f).GetComponent<PedestrianController>()!;

    /// <summary>A vehicle body on the vehicles' layer (or another), standing or not as the test says; the
    /// player's bus also becomes the level's bus.</summary>
    public static CarController Vehicle(this TestWorld w, Vector2 at, float rotation = 0f, bool player = true, bool standing = true, int layer = Layers.Car)
    {
        var o = w.Scene.CreateObject(player ? "Bus" : "Car");
        o.SetActive(false);
        o.Tag = player ? "Player" : SceneObject.Untagged;
        o.Layer = layer;
        o.Transform.Position = new Vector3(at, 0f);
        o.Transform.Rotation = rotation;
        o.AddComponent<RigidBody>().bodyType = BodyType.Kinematic;
        o.AddComponent<BoxCollider>().size = new Vector2(1.2f, 3.4f);
        var cc = o.AddComponent<CarController>();
        cc.bus = true;
        cc.stop = standing;
        o.AddComponent<BusController>();
        o.SetActive(true);
        if (player) CommonVariables.player = o;
        return cc;
    }

    /// <summary>Brings a vehicle onto a point in one step, the way a drive moves it between two steps.</summary>
    public static void Drive(this TestWorld w, CarController car, Vector2 to)
    {
        car.Owner.Transform.Position = new Vector3(to, 0f);
        w.Frames();
    }

    public static bool Gone(this TestWorld w, Component c) => c.Owner.IsRemoved;

    public static int CountStartingWith(this TestWorld w, string namePrefix) =>
        w.Scene.Roots.Count(o => o.Name.StartsWith(namePrefix, StringComparison.Ordinal) && !o.IsRemoved);

    public static Vector2 At(this Component c) => c.Owner.Transform.Position.XY();

    /// <summary>The marker a pedestrian heads for, without its random offset.</summary>
    public static Vector2 Target(this PedestrianController p) => (p.waypoint - p.shift).XY();

    public static int State(this PedestrianController p) => p.Owner.GetComponent<Animator>()!.GetInteger("State");
}
