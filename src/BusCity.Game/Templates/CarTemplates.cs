using System.Numerics;
using BusCity.Game.Catalogue;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>
/// The traffic: one car template per record of <see cref="CarCatalogue"/>, in its order, for the level's
/// traffic library. Every template comes with its drive model and AI switched off; the spawner that
/// places a driving car switches them on.
/// </summary>
public static class CarTemplates
{
    /// <summary>How many templates the library holds.</summary>
    public static int Count => CarCatalogue.All.Count;

    /// <summary>How many cars kerbside rows draw from.</summary>
    public static int ParkingRowCount => CarCatalogue.With(CarRoles.RowParking).Count;

    /// <summary>How many cars single parking places draw from.</summary>
    public static int SinglePlaceCount => CarCatalogue.With(CarRoles.SingleParking).Count;

    public const int BodyOrder = 20;
    public const int LampOrder = 21;

    /// <summary>
    /// Linear damping of every car. With gas 0 an AI car only coasts, and it lifts off at the latest
    /// 2 units before what it waits for (its centre ray) or about 5.3 units before a stop line, so from
    /// the top speed of 7 it must roll out in well under 2 units: 7 / 5 plus one step's travel is 1.55.
    /// </summary>
    public const float LinearDrag = 5f;

    /// <summary>The top speed the drive force alone would reach against <see cref="LinearDrag"/>;
    /// a little above the AI's cap of 7 so cars still get there, briskly (about half a second from rest).</summary>
    public const float TerminalSpeed = 7.6f;

    /// <summary>The AI's forward drive force (CarAIKeys.acc); fixes the mass that gives <see cref="TerminalSpeed"/>.</summary>
    public const float DriveForce = 10f;

    /// <summary>
    /// Cars take every curve at full speed, and the tightest lanes (a right turn from the outer lane of a
    /// wide road) bend with a radius of 1.75, so at 7 units/s a car must turn at 4 rad/s and settle on its
    /// lane within a few tenths of a second. The steering force of the AI is capped by each car's reserve;
    /// it is set per body to this multiple of its rotational inertia, so a bus steers as sharply as a
    /// hatchback, and <see cref="AngularDrag"/> damps the swing (a full-lock turn rate of 7.5 rad/s).
    /// </summary>
    public const float SteeringPerInertia = 300f;
    public const float AngularDrag = 20f;

    /// <summary>Gap between the body's nose and the bumper rays' origin, so a car never sees itself.</summary>
    public const float BumperGap = 0.1f;

    /// <summary>The templates, in catalogue order.</summary>
    public static List<SceneObject> CreateAll()
    {
        var list = new List<SceneObject>(CarCatalogue.All.Count);
        foreach (var record in CarCatalogue.All) list.Add(Create(record));
        return list;
    }

    /// <summary>Template names in library order (for tests and tools).</summary>
    public static IReadOnlyList<string> Names => CarCatalogue.All.Select(a => a.Name).ToArray();

    /// <summary>Body width and length of a template by library index.</summary>
    public static Vector2 BodySize(int index) => CarCatalogue.All[index].Model.Size;

    /// <summary>
    /// Mass for a body: the one that gives <see cref="TerminalSpeed"/> under the AI's drive force, so
    /// every vehicle accelerates and coasts alike and the coasting distance only depends on the drag.
    /// </summary>
    public static float Mass => DriveForce / (LinearDrag * TerminalSpeed);

    /// <summary>Rotational inertia of a box body of <see cref="Mass"/>.</summary>
    public static float Inertia(float width, float length) => Mass * (width * width + length * length) / 12f;

    public static SceneObject Create(CarRecord record)
    {
        var m = record.Model;
        var car = new SceneObject(record.Name) { Layer = Layers.Car };

        var look = car.AddComponent<SpriteRenderer>();
        look.sprite = Resources.GetSprite(m.Art);
        look.sortingOrder = BodyOrder;
        if (!m.OwnPaint) look.color = record.Paint;

        var rb = car.AddComponent<RigidBody>();
        rb.mass = Mass;
        rb.linearDrag = LinearDrag;
        rb.angularDrag = AngularDrag;
        car.AddComponent<BoxCollider>().size = m.Size;

        var lights = new SceneObject("Stop_Lights");
        lights.SetParent(car, false);
        lights.Transform.LocalPosition = new Vector3(0, m.LightsY, 0);
        var lsr = lights.AddComponent<SpriteRenderer>();
        lsr.sprite = Resources.GetSprite(m.Lights);
        lsr.size = new Vector2(m.Size.X, m.Lights.EndsWith("_car", StringComparison.Ordinal) ? 0.19f : 0.25f);
        lsr.sortingOrder = LampOrder;
        lights.SetActive(false);

        var cc = car.AddComponent<CarController>();
        cc.stopLights = lights;
        cc.enabled = false;

        var ai = car.AddComponent<CarAIKeys>();
        ai.leftTurn = TurnLamps(car, "Turn_Left", -m.Lamp.X, m.Lamp.Y);
        ai.rightTurn = TurnLamps(car, "Turn_Right", m.Lamp.X, m.Lamp.Y);
        ai.bumperBeginning = m.Size.Y / 2f + BumperGap;
        // The side rays run just inside the body's edges, so wide vehicles see what they would clip.
        ai.bumperWidth = MathF.Max(0.35f, m.Size.X / 2f - 0.15f);
        ai.steeringForceReserve = SteeringPerInertia * Inertia(m.Size.X, m.Size.Y);
        ai.enabled = false;

        if (m.CityBus)
        {
            // A city bus lets a few passengers off at the stops it passes; the flag keeps its standing state.
            cc.bus = true;
            car.AddComponent<BusController>();
        }
        return car;
    }

    /// <summary>The front and rear lamp of one side under one object, so one switch blinks both.</summary>
    private static SceneObject TurnLamps(SceneObject car, string name, float x, float y)
    {
        var side = new SceneObject(name);
        side.SetParent(car, false);
        foreach (var (part, at) in new[] { ("Front", y), ("Rear", -y) })
        {
            var lamp = new SceneObject(part);
            lamp.SetParent(side, false);
            lamp.Transform.LocalPosition = new Vector3(x, at, 0);
            var sr = lamp.AddComponent<SpriteRenderer>();
            sr.sprite = Resources.GetSprite("Vehicles/turn_lamp");
            sr.sortingOrder = LampOrder;
        }
        side.SetActive(false);
        return side;
    }
}
