using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Templates;

/// <summary>
/// Streetcars, trains and the railway's furniture: track waypoints, crossing posts with their lamps,
/// the stop lines that close the road, the trigger zones before a crossing, the finish and the
/// emitter. Rail vehicles are kinematic bodies on the "Car" layer, so the bumper rays of cars and
/// the bus see them like any vehicle.
/// </summary>
public static class RailTemplates
{
    public const int VehicleOrder = CarTemplates.BodyOrder;
    public const int RailOrder = -95;
    public static readonly Vector2 StreetcarSize = new(1.35f, 5.4f);
    public static readonly Vector2 LocomotiveSize = new(1.45f, 5.6f);
    public static readonly Vector2 WagonSize = new(1.2f, 4.5f);
    /// <summary>Steering gain of streetcars: enough to follow a lane round a street corner at top speed.</summary>
    public const float StreetcarSteering = 10f;
    public const float PostSize = 0.5f;
    public const float LampOffset = 0.35f;

    /// <summary>A streetcar on the track under <paramref name="track"/>; its picture shows once it is kept.</summary>
    public static SceneObject Streetcar(SceneObject? track)
    {
        var o = Vehicle("Streetcar", "Vehicles/streetcar", StreetcarSize, out var look);
        look.enabled = false;
        var ai = o.AddComponent<StreetcarAI>();
        ai.waypointParent = track;
        ai.look = look;
        ai.bumperBeginning = StreetcarSize.Y / 2f + 0.1f;
        ai.steeringForceReserve = StreetcarSteering;
        return o;
    }

    /// <summary>A locomotive bringing up to eight wagons; it sounds its horn from its own source.</summary>
    public static SceneObject Locomotive(bool constantCarriages = false)
    {
        var o = Vehicle("Train", "Vehicles/train_loco", LocomotiveSize, out _);
        var horn = o.AddComponent<AudioSource>();
        horn.clip = Resources.Load<AudioClip>(TrainAI.HornClip);
        horn.playOnAwake = false;
        var ai = o.AddComponent<TrainAI>();
        ai.bumperBeginning = LocomotiveSize.Y / 2f + 0.1f;
        ai.constantCarriageQuantity = constantCarriages;
        ai.carriageTemplates.Add(Wagon());
        return o;
    }

    public static SceneObject Wagon() => Vehicle("Wagon", "Vehicles/train_wagon", WagonSize, out _);

    private static SceneObject Vehicle(string name, string art, Vector2 size, out SpriteRenderer look)
    {
        var o = new SceneObject(name) { Layer = Layers.Car };
        look = o.AddComponent<SpriteRenderer>();
        look.sprite = Resources.GetSprite(art);
        look.size = size;
        look.sortingOrder = VehicleOrder;
        var rb = o.AddComponent<RigidBody>();
        rb.bodyType = BodyType.Kinematic;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>A waypoint: its rotation is the direction of travel through it.</summary>
    public static SceneObject Waypoint(string name, Vector2 at, float rotation)
    {
        var o = new SceneObject(name) { Layer = Layers.Waypoints };
        o.Transform.Position = new Vector3(at, 0f);
        o.Transform.Rotation = rotation;
        return o;
    }

    /// <summary>
    /// A crossing post with two lamps, breakable as every "Signal" post. Its stop lines are separate
    /// objects, so the post's fall (which darkens its children) leaves them to close the road.
    /// </summary>
    public static SceneObject CrossingPost(IEnumerable<BoxCollider> stopLines)
    {
        var post = SignTemplates.SignPost("RR_Signal");
        var rr = post.AddComponent<RRSignalController>();
        rr.signalLeft = Lamp(post, "Lamp_Left", -LampOffset);
        rr.signalRight = Lamp(post, "Lamp_Right", LampOffset);
        rr.stopLine.AddRange(stopLines);
        return post;
    }

    private static SceneObject Lamp(SceneObject post, string name, float x)
    {
        var o = new SceneObject(name);
        o.SetParent(post, false);
        o.Transform.LocalPosition = new Vector3(x, 0.1f, 0f);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite("City/lamp_red");
        sr.size = new Vector2(0.35f);
        sr.sortingOrder = TrafficLightTemplates.LampOrder;
        o.SetActive(false);
        return o;
    }

    /// <summary>A box on the "Car" layer across a lane: open until a closure enables it. It is a
    /// trigger, so it stops what looks ahead (cars, streetcars) and blocks no one by force.</summary>
    public const string StopLineName = "RR_StopLine";

    public static SceneObject StopLine(Vector2 at, Vector2 size, float rotation)
    {
        var o = new SceneObject(StopLineName) { Layer = Layers.Car };
        o.Transform.Position = new Vector3(at, 0f);
        o.Transform.Rotation = rotation;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        box.enabled = false;
        return o;
    }

    /// <summary>The zone before a crossing that a locomotive closes it from.</summary>
    public static SceneObject Trigger(string name, Vector2 at, Vector2 size, IEnumerable<SceneObject> posts)
    {
        var o = Zone(name, at, size);
        o.AddComponent<RRTrigger>().signals.AddRange(posts);
        return o;
    }

    public static SceneObject Finish(Vector2 at, Vector2 size)
    {
        var o = Zone("Finish", at, size);
        o.Tag = TrainAI.FinishTag;
        return o;
    }

    private static SceneObject Zone(string name, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return o;
    }

    public static SceneObject Emitter(Vector2 at, float rotation, SceneObject train, SceneObject? line)
    {
        var o = new SceneObject("TrainEmitter");
        o.Transform.Position = new Vector3(at, 0f);
        o.Transform.Rotation = rotation;
        var e = o.AddComponent<TrainEmitter>();
        e.trainTemplate = train;
        e.waypointParent = line;
        return o;
    }

    /// <summary>A rail tile (plain track or a crossing over a small road) turned along the line.</summary>
    public static SceneObject RailTile(bool crossing, Vector2 at, float rotation)
    {
        var o = new SceneObject(crossing ? "RailCrossing" : "Rails");
        o.Transform.Position = new Vector3(at, 0f);
        o.Transform.Rotation = rotation;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.GetSprite(crossing ? "Roads/rail_crossing_small" : "Roads/rail_straight");
        sr.size = new Vector2(LevelFile.CellSize);
        sr.sortingOrder = crossing ? RoadPieces.KerbOrder + 1 : RailOrder;
        return o;
    }
}
