using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>
/// The traffic: car templates for the level's traffic library, in a fixed order. The spawners draw
/// parking rows from the first 12 (cars that fit a kerbside bay), single places from the first 23
/// (vans and pickups too) and road traffic from the first 27 (lorries, the tanker and the city bus
/// only ever drive). Every template comes with its drive model and AI switched off; the spawner
/// that places a driving car switches them on.
/// </summary>
public static class CarTemplates
{
    /// <summary>How many templates road spawners draw from; the list holds exactly these.</summary>
    public const int Count = 27;
    public const int ParkingRowCount = 12;
    public const int SinglePlaceCount = 23;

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

    private enum Paint { Tint, Own }

    private readonly record struct Model(string Art, float Width, float Length, string Lights, float LightsY, Vector2 Lamp, Paint Paint);

    // Body sizes and lamp positions of the art (docs/art/vehicles-ui.md).
    private static readonly Model Hatch = new("Vehicles/car_hatch", 0.95f, 1.8f, "Vehicles/brake_lights_car", -0.8f, new(0.38f, 0.8f), Paint.Tint);
    private static readonly Model Sedan = new("Vehicles/car_sedan", 1f, 2.1f, "Vehicles/brake_lights_car", -0.95f, new(0.4f, 0.95f), Paint.Tint);
    private static readonly Model Coupe = new("Vehicles/car_coupe", 1f, 2f, "Vehicles/brake_lights_car", -0.9f, new(0.4f, 0.9f), Paint.Tint);
    private static readonly Model Suv = new("Vehicles/car_suv", 1.05f, 2.15f, "Vehicles/brake_lights_car", -0.97f, new(0.43f, 0.97f), Paint.Tint);
    private static readonly Model Wagon = new("Vehicles/car_wagon", 1f, 2.15f, "Vehicles/brake_lights_car", -0.97f, new(0.4f, 0.97f), Paint.Tint);
    private static readonly Model Taxi = new("Vehicles/car_taxi", 1f, 2.1f, "Vehicles/brake_lights_car", -0.95f, new(0.4f, 0.95f), Paint.Own);
    private static readonly Model Police = new("Vehicles/car_police", 1f, 2.1f, "Vehicles/brake_lights_car", -0.95f, new(0.4f, 0.95f), Paint.Own);
    private static readonly Model Mini = new("Vehicles/car_mini", 0.85f, 1.6f, "Vehicles/brake_lights_car", -0.7f, new(0.32f, 0.7f), Paint.Tint);
    private static readonly Model Sport = new("Vehicles/car_sport", 1f, 2.1f, "Vehicles/brake_lights_car", -0.95f, new(0.4f, 0.95f), Paint.Tint);
    private static readonly Model Van = new("Vehicles/van", 1.1f, 2.6f, "Vehicles/brake_lights_car", -1.2f, new(0.45f, 1.2f), Paint.Tint);
    private static readonly Model DeliveryVan = new("Vehicles/van_delivery", 1.15f, 2.9f, "Vehicles/brake_lights_car", -1.35f, new(0.47f, 1.35f), Paint.Tint);
    private static readonly Model Pickup = new("Vehicles/pickup", 1.05f, 2.4f, "Vehicles/brake_lights_car", -1.1f, new(0.43f, 1.1f), Paint.Tint);
    private static readonly Model Truck = new("Vehicles/truck", 1.3f, 3.6f, "Vehicles/brake_lights", -1.68f, new(0.55f, 1.7f), Paint.Tint);
    private static readonly Model Tanker = new("Vehicles/truck_tanker", 1.3f, 3.8f, "Vehicles/brake_lights", -1.77f, new(0.55f, 1.8f), Paint.Own);
    private static readonly Model CityBus = new("Vehicles/ai_bus", 1.2f, 3.4f, "Vehicles/brake_lights", -1.57f, new(0.5f, 1.6f), Paint.Own);

    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>The library in order: name, model, paint (white for the own-colour art).</summary>
    private static readonly (string Name, Model Model, Color Paint)[] All =
    {
        // Kerbside cars (parking rows draw from these twelve).
        ("Car_Hatch_Red", Hatch, C("#d8453b")),
        ("Car_Sedan_Blue", Sedan, C("#3f6fc4")),
        ("Car_Coupe_Yellow", Coupe, C("#f0c53a")),
        ("Car_Mini_Green", Mini, C("#5fae57")),
        ("Car_Wagon_Silver", Wagon, C("#b9bec6")),
        ("Car_Suv_Graphite", Suv, C("#5a5e66")),
        ("Car_Hatch_White", Hatch, Color.White),
        ("Car_Sedan_Navy", Sedan, C("#2c3a66")),
        ("Car_Sport_Orange", Sport, C("#ee7d2b")),
        ("Car_Coupe_Teal", Coupe, C("#2f9c98")),
        ("Car_Mini_Cream", Mini, C("#efe2b8")),
        ("Car_Suv_Olive", Suv, C("#7b8744")),
        // Single places also take these.
        ("Car_Taxi", Taxi, Color.White),
        ("Car_Police", Police, Color.White),
        ("Van_White", Van, Color.White),
        ("Van_Blue", Van, C("#4b7fcf")),
        ("Pickup_Red", Pickup, C("#b8392f")),
        ("Pickup_Sand", Pickup, C("#cdb27d")),
        ("Car_Wagon_Maroon", Wagon, C("#7d2f3c")),
        ("Car_Sedan_Silver", Sedan, C("#c9ccd2")),
        ("Car_Hatch_Violet", Hatch, C("#8a5cc2")),
        ("Car_Sport_Lime", Sport, C("#a8d043")),
        ("Van_Delivery_White", DeliveryVan, Color.White),
        // Only on the road.
        ("Van_Delivery_Orange", DeliveryVan, C("#e8943a")),
        ("Truck_Green", Truck, C("#4e9a5b")),
        ("Truck_Tanker", Tanker, Color.White),
        ("Bus_City", CityBus, Color.White),
    };

    /// <summary>The 27 templates, in library order.</summary>
    public static List<SceneObject> CreateAll()
    {
        var list = new List<SceneObject>(All.Length);
        foreach (var (name, model, paint) in All) list.Add(Create(name, model, paint));
        return list;
    }

    /// <summary>Template names in library order (for tests and tools).</summary>
    public static IReadOnlyList<string> Names => All.Select(a => a.Name).ToArray();

    /// <summary>Body width and length of a template by library index.</summary>
    public static Vector2 BodySize(int index) => new(All[index].Model.Width, All[index].Model.Length);

    /// <summary>
    /// Mass for a body: the one that gives <see cref="TerminalSpeed"/> under the AI's drive force, so
    /// every vehicle accelerates and coasts alike and the coasting distance only depends on the drag.
    /// </summary>
    public static float Mass => DriveForce / (LinearDrag * TerminalSpeed);

    /// <summary>Rotational inertia of a box body of <see cref="Mass"/>.</summary>
    public static float Inertia(float width, float length) => Mass * (width * width + length * length) / 12f;

    private static SceneObject Create(string name, Model m, Color paint)
    {
        var car = new SceneObject(name) { Layer = Layers.Car };

        var look = car.AddComponent<SpriteRenderer>();
        look.sprite = Resources.GetSprite(m.Art);
        look.sortingOrder = BodyOrder;
        if (m.Paint == Paint.Tint) look.color = paint;

        var rb = car.AddComponent<RigidBody>();
        rb.mass = Mass;
        rb.linearDrag = LinearDrag;
        rb.angularDrag = AngularDrag;
        car.AddComponent<BoxCollider>().size = new Vector2(m.Width, m.Length);

        var lights = new SceneObject("Stop_Lights");
        lights.SetParent(car, false);
        lights.Transform.LocalPosition = new Vector3(0, m.LightsY, 0);
        var lsr = lights.AddComponent<SpriteRenderer>();
        lsr.sprite = Resources.GetSprite(m.Lights);
        lsr.size = new Vector2(m.Width, m.Lights.EndsWith("_car", StringComparison.Ordinal) ? 0.19f : 0.25f);
        lsr.sortingOrder = LampOrder;
        lights.SetActive(false);

        var cc = car.AddComponent<CarController>();
        cc.stopLights = lights;
        cc.enabled = false;

        var ai = car.AddComponent<CarAIKeys>();
        ai.leftTurn = TurnLamps(car, "Turn_Left", -m.Lamp.X, m.Lamp.Y);
        ai.rightTurn = TurnLamps(car, "Turn_Right", m.Lamp.X, m.Lamp.Y);
        ai.bumperBeginning = m.Length / 2f + BumperGap;
        // The side rays run just inside the body's edges, so wide vehicles see what they would clip.
        ai.bumperWidth = MathF.Max(0.35f, m.Width / 2f - 0.15f);
        ai.steeringForceReserve = SteeringPerInertia * Inertia(m.Width, m.Length);
        ai.enabled = false;

        if (m.Equals(CityBus))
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
