using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>An AI car: finds its way piece by piece over the road network, obeys the lights and the
/// crossing locks, stops for anything in front of its bumper and hands its pedals to the drive model.
/// Navigation (what the car learns from the pieces it enters) is in CarAIKeys.Navigation.cs, the
/// per-frame driving in CarAIKeys.Driving.cs.</summary>
public sealed partial class CarAIKeys : Behaviour
{
    public SceneObject? leftTurn;
    public SceneObject? rightTurn;
    public int carsLayer;
    public float distanceToPlayer;
    public bool turnSignalOn;
    public int gas;
    public int turn;
    public float maxSpeed = 7;
    public float maxRearSpeed = 4;
    public float acc = 10;
    public float rearAcc = 5;
    public float brakeAcc = 9;
    public float bumperBeginning = 1.3f;
    public float bumperWidth = 0.35f;
    public float steeringForceReserve = 3;
    public float steeringForce;
    public string roadType = "";
    public SceneObject? road;
    public SceneObject?[] wayPoint = new SceneObject?[3];
    public SceneObject?[] wayTemp = new SceneObject?[2];
    public SceneObject? currentPoint;
    public Vector2 roadDirection;
    public float abs;
    public int counter;
    public Vector2 desireDirection;
    public float angle;
    public float angleToTarget;
    public bool toIntersection;
    public bool wideIntersection;
    public bool rightLane;
    public string intersectionPos = "";
    public int phaseWithPermission;
    public int randomDirection;
    public int tIntDir;
    public bool obstacles;
    public bool stuck;
    public Vector3 oldPosition;
    public RaycastHit2D hit_1;
    public RaycastHit2D hit_2;
    public RaycastHit2D hit_3;
    public IntersectionVariables? intersectionVariables;
    public RigidBody? rb;
    public CarController? cc;

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        cc = GetComponent<CarController>();
        _box = GetComponent<BoxCollider>();
        carsLayer = Layers.Mask("Car", "Pedestrians");
        vehicleMask = Layers.Mask("Car");
        // A cloned list starts empty; room for a long vehicle's colliders keeps passing from allocating.
        if (passColliders.Capacity < 16) passColliders.Capacity = 16;
        StartStuckTimers();
    }

    protected override void Update()
    {
        if (CheckIdle()) return;
        GetKeys();
        TurnSignalFlickering();
        DetectObstacles();
        WatchForPassing();
        WatchForRecovery();
    }

    protected override void FixedUpdate()
    {
        if (IsIdle || rb == null || cc == null) return;
        float top = MathF.Min(OnTurn ? MathF.Min(maxSpeed, TurnSpeed) : maxSpeed, PassSpeedCap);
        cc.Move(rb, gas, turn, acc, rearAcc, brakeAcc, steeringForce, top, maxRearSpeed);
    }
}
