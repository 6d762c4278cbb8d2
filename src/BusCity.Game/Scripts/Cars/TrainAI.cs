/*
 * Runs a train as a chain of independent bodies: Update decides where they go and FixedUpdate
 * moves them. Start gathers the waypoints, then SpawnCarriages fills parallel lists in which index
 * k is the same carriage. Each Update first turns the previous Update's directions and ray results
 * into speed, turns and steering forces, then refreshes those inputs for the next one.
 * RailFollower does the geometry and movement on the state held here. TrainEmitter creates the
 * train, gives it its emitter and waypointParent, and sends no other while trainOnLine is above
 * zero.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// A locomotive and the carriages it brings: each body follows the line's waypoints on its own, all at
/// the locomotive's speed, so the train keeps its spacing without joints. Only the locomotive looks
/// ahead; it stops for cars on the track (horn the first time), closes crossings through their trigger
/// zones and leaves the line at the finish.
/// </summary>
public sealed class TrainAI : Behaviour
{
    public const string FinishTag = "Finish";
    public const string HornClip = "horn";
    public const int MaxCarriages = 8;
    public const float ConstantSpacing = 5.8f;
    public const float FirstSpacing = 5.08f;
    public const float Spacing = 4.54f;

    public RigidBody? rb;
    public int carsLayer;
    public int gas;
    public int turn;
    public float bumperBeginning = 1.3f;
    public float steeringForceReserve = 3f;
    public bool constantCarriageQuantity;
    public float steeringForce;
    public Vector2 desireDirection;
    public float angleToTarget;
    public bool obstacles;
    public RaycastHit2D hit_1, hit_2, hit_3;
    public float speed;
    public float maxSpeed = 3f;
    public float acc = 1f;
    /// <summary>
    /// One list shared by the locomotive and its carriages; only the current point and the history
    /// are separate for each body.
    /// </summary>
    public readonly List<SceneObject> waypoints = new();
    public SceneObject? currentPoint;
    public readonly SceneObject?[] previousPoints = new SceneObject?[RailFollower.History];
    /// <summary>
    /// Null for a train that no emitter made; the finish then skips the count.
    /// </summary>
    public TrainEmitter? emitter;
    public AudioSource? horn;
    /// <summary>
    /// Nothing in this class clears it, so the horn sounds at the first obstacle and later stops
    /// are silent.
    /// </summary>
    public bool hornPlayed;
    public List<SceneObject> carriageTemplates = new();
    public readonly List<SceneObject> currentCarriages = new();
    public readonly List<Vector2> carriagesDesireDirections = new();
    public readonly List<int> carriageTurns = new();
    public readonly List<float> carriagesAnglesToTarget = new();
    public readonly List<float> carriagesSteeringForces = new();
    public readonly List<SceneObject?> carriagesCurrentPoints = new();
    /// <summary>Per carriage, its five most recently left waypoints, newest first.</summary>
    public readonly List<SceneObject?[]> carriagesPreviousPoints = new();
    /// <summary>The line's waypoint parent; found by name when not set.</summary>
    public SceneObject? waypointParent;

    private bool finished;

    protected override void Start()
    {
        carsLayer = 1 << Layers.Car;
        rb = GetComponent<RigidBody>();
        RailFollower.Collect(waypointParent ?? SceneObject.Find(RailFollower.ParentName), waypoints);
        // No waypoint has been chosen yet, so the locomotive stands in as its own current point
        // and the first search has something to start from.
        currentPoint = Owner;
        previousPoints[0] = Owner;
        horn = GetComponent<AudioSource>();
        // A clip already set on the source is kept; the default is loaded only when there is none.
        if (horn != null) horn.clip ??= Resources.Load<AudioClip>(HornClip);
        RailCensus.Here.SawTrain();
        SpawnCarriages();
    }

    public void SpawnCarriages()
    {
        // With n at 0 the loop below does not run and the locomotive travels alone.
        int n = constantCarriageQuantity ? MaxCarriages : Rng.Range(0, MaxCarriages);
        // The lists are emptied and refilled together, because every later loop uses one index k
        // across them.
        currentCarriages.Clear();
        carriagesDesireDirections.Clear();
        carriageTurns.Clear();
        carriagesAnglesToTarget.Clear();
        carriagesSteeringForces.Clear();
        carriagesCurrentPoints.Clear();
        carriagesPreviousPoints.Clear();
        var up = transform.Up;
        var at = transform.Position.XY();
        for (int i = 0; i < n; i++)
        {
            var template = carriageTemplates[Rng.Range(0, carriageTemplates.Count - 1)];
            // Distance behind the locomotive's centre. Constant mode gives 5.8, 11.6, 17.4;
            // otherwise the first gap is longer than the rest: 5.08, 9.62, 14.16.
            float back = constantCarriageQuantity ? ConstantSpacing * (i + 1) : FirstSpacing + Spacing * i;
            var c = Owner.Scene!.Instantiate(template, new Vector3(at - up * back, 0f), transform.Rotation);
            currentCarriages.Add(c);
            carriagesDesireDirections.Add(Vector2.Zero);
            carriageTurns.Add(0);
            carriagesAnglesToTarget.Add(0f);
            carriagesSteeringForces.Add(0f);
            carriagesCurrentPoints.Add(c);
            var history = new SceneObject?[RailFollower.History];
            history[0] = Owner;
            carriagesPreviousPoints.Add(history);
        }
    }

    protected override void Update()
    {
        if (finished) return;
        // Runs ahead of DetectObstacles, so a car first seen in this Update cuts the gas in the
        // next one.
        GetKeys();
        DetectObstacles();
        // A null result means no new waypoint, and the current one is kept.
        if (currentPoint != null && FindWaypoints(Owner, currentPoint, -1) is { } next) currentPoint = next;
        for (int k = 0; k < currentCarriages.Count; k++)
            if (carriagesCurrentPoints[k] is { } cp && FindWaypoints(currentCarriages[k], cp, k) is { } nk)
                carriagesCurrentPoints[k] = nk;
        // Comes after the waypoint search, so a body that has just switched aims at its new point.
        if (currentPoint != null) desireDirection = (currentPoint.Transform.Position - transform.Position).XY();
        for (int k = 0; k < currentCarriages.Count; k++)
            if (carriagesCurrentPoints[k] is { } cp)
                carriagesDesireDirections[k] = (cp.Transform.Position - currentCarriages[k].Transform.Position).XY();
    }

    protected override void FixedUpdate()
    {
        if (finished) return;
        MoveTrain();
        MoveCarriages();
    }

    public void GetKeys()
    {
        // Uses the angles left by the last Steering call, so the force lags the turn by one
        // Update.
        steeringForce = RailFollower.SteeringForce(angleToTarget, steeringForceReserve);
        for (int k = 0; k < currentCarriages.Count; k++)
            carriagesSteeringForces[k] = RailFollower.SteeringForce(carriagesAnglesToTarget[k], steeringForceReserve);
        // Must precede the speed calculation below, which reads the gas set here.
        CalculateGas();
        Steering();
        speed = RailFollower.Speed(speed, gas, acc, maxSpeed, Time.deltaTime);
    }

    public void CalculateGas()
    {
        if (!obstacles)
        {
            gas = 1;
            return;
        }
        gas = 0;
        if (hornPlayed) return;
        hornPlayed = true;
        horn?.Play();
    }

    public void Steering()
    {
        // One call yields both the turn and the angle; the angle is kept for the next steering
        // force.
        turn = RailFollower.Turn(desireDirection, transform.Up, out angleToTarget);
        for (int k = 0; k < currentCarriages.Count; k++)
        {
            carriageTurns[k] = RailFollower.Turn(carriagesDesireDirections[k], currentCarriages[k].Transform.Up, out float a);
            carriagesAnglesToTarget[k] = a;
        }
    }

    /// <summary>The side rays run along the edges of the widest body and as far as the centre ray: a
    /// vehicle poking only a corner over the rails is still seen in time to stop, not swept aside.</summary>
    public static float SideRayOffset => RailTemplates.LocomotiveSize.X / 2f - 0.05f;

    /// <summary>
    /// The layer mask from Start limits the rays to the car layer. The combined result stays in
    /// obstacles until CalculateGas reads it.
    /// </summary>
    public void DetectObstacles() =>
        obstacles = RailFollower.Rays(transform, bumperBeginning, carsLayer, out hit_1, out hit_2, out hit_3,
            SideRayOffset, RailFollower.CentreRayLength);

    /// <summary>The vehicle's next waypoint or nothing; index -1 is the locomotive, k carriage k.</summary>
    public SceneObject? FindWaypoints(SceneObject vehicle, SceneObject vehicleCurrentPoint, int previousPointsIndex)
    {
        // Picks the history belonging to this body, so carriages at different places on the line
        // do not share one.
        var history = previousPointsIndex < 0 ? previousPoints : carriagesPreviousPoints[previousPointsIndex];
        return RailFollower.Next(vehicle.Transform, vehicleCurrentPoint, history, waypoints);
    }

    public void MoveTrain() => RailFollower.Move(rb, transform, speed, steeringForce, turn, Time.fixedDeltaTime);

    public void MoveCarriages()
    {
        float dt = Time.fixedDeltaTime;
        for (int k = 0; k < currentCarriages.Count; k++)
        {
            var c = currentCarriages[k];
            // A removed carriage keeps its slot in the lists, so the indices of the others stay
            // valid.
            if (c.IsRemoved) continue;
            RailFollower.Move(c.GetComponent<RigidBody>(), c.Transform, speed, carriagesSteeringForces[k], carriageTurns[k], dt);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (finished) return;
        var zone = other.Owner;
        if (zone.Tag == FinishTag)
        {
            // Set before the count drops, so touching another finish zone cannot lower trainOnLine
            // twice for one train.
            finished = true;
            if (emitter != null) emitter.trainOnLine--;
            // Carriages are objects of their own and are removed one by one, wherever they are on
            // the line when the locomotive arrives.
            foreach (var c in currentCarriages) Remove(c);
            Remove(Owner);
        }
        else if (RRTrigger.IsTriggerName(zone.Name)) zone.GetComponent<RRTrigger>()?.StartSignals();
    }
}
