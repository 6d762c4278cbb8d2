using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>One AI car as a template: body on the "Car" layer, drive model, AI (disabled until spawned),
/// brake lights and both turn lamps.</summary>
internal static class AiCar
{
    public const float Width = 1f;
    public const float Length = 2.2f;
    public const float Mass = 0.4f;
    public const float SteeringReserve = 300f * Mass * (Width * Width + Length * Length) / 12f;

    public static SceneObject Template()
    {
        var car = new SceneObject("AiCar") { Layer = Layers.Car };
        var rb = car.AddComponent<RigidBody>();
        // Coasting at top speed stops within about two units, inside the bumper rays' reach.
        rb.mass = Mass;
        rb.linearDrag = 3.5f;
        // The steering works on the heading error alone, so the body's own damping must keep it from
        // swinging round the lane; the reserve turns it at 7.5 rad/s flat out, enough for the tightest lane.
        rb.angularDrag = 20f;
        car.AddComponent<BoxCollider>().size = new Vector2(Width, Length);
        car.AddComponent<CarController>();
        var ai = car.AddComponent<CarAIKeys>();
        ai.steeringForceReserve = SteeringReserve;
        ai.enabled = false;
        Child(car, "Stop_Lights", new Vector2(0, -Length / 2));
        ai.leftTurn = Child(car, "Turn_Left", new Vector2(-Width / 2, Length / 2));
        ai.rightTurn = Child(car, "Turn_Right", new Vector2(Width / 2, Length / 2));
        return car;
    }

    private static SceneObject Child(SceneObject car, string name, Vector2 at)
    {
        var o = new SceneObject(name);
        o.SetParent(car, false);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        o.SetActive(false);
        return o;
    }

    public static string? Name(this SceneObject? o) => o?.Name;

    public static string?[] Slots(this CarAIKeys ai) => ai.wayPoint.Select(p => p?.Name).ToArray();

    /// <summary>The car's world position in the plane.</summary>
    public static Vector2 At(this CarAIKeys ai) => ai.Owner.Transform.Position.XY();

    /// <summary>The piece's point in its own frame, in the world.</summary>
    public static Vector2 Local(this SceneObject piece, Vector2 local) =>
        piece.Transform.TransformPoint(new Vector3(local, 0f)).XY();

    public static SceneObject Straight(bool wide = false) => RoadPieces.Straight(wide ? RoadWidth.Wide : RoadWidth.Small);
    public static SceneObject Pre(bool wide = false) => RoadPieces.PreIntersection(wide ? RoadWidth.Wide : RoadWidth.Small);
}
