using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// A streetcar on its track: follows the track's waypoints, integrates its own speed, stops for what
/// is in front of its bumper and, at the stop line of a junction, for a red light, a car already
/// turning across its way and a way out that has no room for it (StreetcarAI.Junctions.cs); it takes a
/// street corner only while nothing else is on it (StreetcarAI.Corners.cs). Most
/// streetcars placed in a level are taken away at the start, so the avenue is not the same each time.
/// </summary>
public sealed partial class StreetcarAI : Behaviour
{
    /// <summary>Chance that a placed streetcar is taken away at the start.</summary>
    public const float RemovalChance = 0.6f;
    /// <summary>Squared distance to the waypoint ahead within which a red light is obeyed.</summary>
    public const float LightWindow = 15f;

    public RigidBody? rb;
    public int carsLayer = 1 << Layers.Car;
    public int gas;
    public int turn;
    public float bumperBeginning = 1.3f;
    public float steeringForceReserve = 3f;
    public float steeringForce;
    public string roadType = "";
    public SceneObject? road;
    public Vector2 roadDirection;
    public float abs;
    public Vector2 desireDirection;
    public float angle;
    public float angleToTarget;
    public bool toIntersection;
    public int phaseWithPermission;
    public bool obstacles;
    public RaycastHit2D hit_1, hit_2, hit_3;
    public IntersectionVariables? intersectionVariables;
    public float speed;
    public float maxSpeed = 4f;
    public float acc = 1f;
    public SceneObject? waypointParent;
    public readonly List<SceneObject> waypoints = new();
    public SceneObject? currentPoint;
    public readonly SceneObject?[] previousPoints = new SceneObject?[RailFollower.History];
    /// <summary>The picture, hidden until the streetcar is kept.</summary>
    public SpriteRenderer? look;

    protected override void Start()
    {
        if (Rng.Value() < RemovalChance) Remove(Owner);
        else
        {
            if (look != null) look.enabled = true;
            RailCensus.Here.SawStreetcar(this);
        }
        rb = GetComponent<RigidBody>();
        _movedAt = Time.time;
        RailFollower.Collect(waypointParent, waypoints);
        currentPoint = Owner;
        previousPoints[0] = Owner;
    }

    /// <summary>Slower than this the streetcar counts as standing.</summary>
    public const float StandingSpeed = 0.05f;

    private float _movedAt;

    /// <summary>Seconds since the streetcar last moved.</summary>
    public float StandingFor => Time.time - _movedAt;

    protected override void Update()
    {
        if (speed > StandingSpeed) _movedAt = Time.time;
        WatchCorners();
        GetKeys();
        DetectObstacles();
        FindWaypoints();
        if (currentPoint != null) desireDirection = (currentPoint.Transform.Position - transform.Position).XY();
    }

    protected override void FixedUpdate() => MoveStreetcar();

    public void GetKeys()
    {
        abs = MathF.Abs(angleToTarget);
        steeringForce = RailFollower.SteeringForce(angleToTarget, steeringForceReserve);
        if (_cornerHold) gas = 0;
        else if (roadType == "preIntersection" && toIntersection && desireDirection.LengthSquared() < LightWindow) ApproachGas();
        else CalculateGas();
        Steering();
        speed = RailFollower.Speed(speed, gas, acc, maxSpeed, Time.deltaTime);
    }

    public void CalculateGas() => gas = obstacles ? 0 : 1;

    public void Steering() => turn = RailFollower.Turn(desireDirection, transform.Up, out angleToTarget);

    public void DetectObstacles()
    {
        RailFollower.Rays(transform, bumperBeginning, carsLayer, out hit_1, out hit_2, out hit_3);
        obstacles = Blocks(hit_1) || Blocks(hit_2) || Blocks(hit_3);
    }

    /// <summary>Round a street corner the long body swings into the other lane, where a car turning the
    /// other way finds it in its rays and the streetcar finds the car: neither could ever go on. Off the
    /// junctions a vehicle heading towards us with its centre in the other lane is passing, not in our way.</summary>
    private bool Blocks(RaycastHit2D hit)
    {
        if (!hit) return false;
        if (roadType == "intersection") return true;
        var body = hit.rigidbody;
        if (body == null) return true;
        var other = body.Owner.Transform;
        if (Vector2.Dot(other.Up, transform.Up) > CarAIKeys.OncomingDot) return true;
        float side = Vector2.Dot((other.Position - transform.Position).XY(), transform.Right);
        return MathF.Abs(side) < CarAIKeys.OtherLaneOffset;
    }

    public void FindWaypoints()
    {
        if (currentPoint == null) return;
        if (RailFollower.Next(transform, currentPoint, previousPoints, waypoints) is { } next) currentPoint = next;
    }

    public void MoveStreetcar() => RailFollower.Move(rb, transform, speed, steeringForce, turn, Time.fixedDeltaTime);

    // Streetcars read the road pieces whether or not the behaviour is enabled.
    protected override void OnTriggerEnter(Collider other)
    {
        var piece = other.Owner;
        switch (piece.Tag)
        {
            case "RoadStraightSmall" or "RoadStraightSmallPed" or "RoadStraightWide" or "RoadStraightWidePed":
                Enter(piece, "straight");
                break;
            case "RoadPreIntersectionSmall" or "RoadPreIntersectionWide":
                Enter(piece, "preIntersection");
                if (angle > -90f && angle < 90f)
                {
                    toIntersection = true;
                    switch (piece.Transform.Rotation)
                    {
                        case 0f: intersectionPos = "Up"; phaseWithPermission = 4; break;
                        case 90f: intersectionPos = "Left"; phaseWithPermission = 1; break;
                        case 180f: intersectionPos = "Down"; phaseWithPermission = 4; break;
                        case 270f: intersectionPos = "Right"; phaseWithPermission = 1; break;
                    }
                    intersectionVariables = piece.GetComponent<PreIntersectionVariables>()?.intersection?.GetComponent<IntersectionVariables>();
                    exitPoint = null;
                }
                else toIntersection = false;
                break;
            case "RoadIntersectionSmall" or "RoadIntersectionWide" or "RoadIntersectionWideToSmall":
                roadType = "intersection";
                road = piece;
                if (piece.GetComponent<IntersectionVariables>() is { } iv && iv != intersectionVariables) intersectionVariables = iv;
                // Come in without passing a stop line (placed there, or pushed in): it is inside, so it says so.
                if (lockedAt == null && intersectionVariables != null) TakeLock(intersectionVariables);
                break;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (lockedAt != null && IsJunction(other.Owner.Tag) && other.Owner.GetComponent<IntersectionVariables>() == lockedAt) KeepLock();
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Only the junction the lock belongs to frees it, once the whole body is out.
        if (lockedAt != null && IsJunction(other.Owner.Tag) && other.Owner.GetComponent<IntersectionVariables>() == lockedAt) ReleaseLock();
    }

    protected override void OnDisable() => ReleaseLock();

    private static bool IsJunction(string tag) => tag is "RoadIntersectionSmall" or "RoadIntersectionWide" or "RoadIntersectionWideToSmall";

    private void Enter(SceneObject piece, string type)
    {
        roadType = type;
        road = piece;
        roadDirection = piece.Transform.Up;
        angle = MathUtil.SignedAngle(roadDirection, transform.Up);
    }
}
