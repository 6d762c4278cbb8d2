using System.Collections;
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// A pedestrian: wanders from waypoint marker to marker, waits at a stop's waiting point, walks to the
/// player's bus when it stands close with its door side towards it, boards on touching it (paying the
/// fare), and is knocked down by moving vehicles. Removed when far from the bus.
/// </summary>
public sealed class PedestrianController : Behaviour
{
    public int waypointsLayer;
    public bool skipStop;
    /// <summary>One of the district's strolling crowd: stays about wherever the bus is, and never boards.</summary>
    public bool roaming;
    /// <summary>The crowd a walker belongs to: it takes the walker back once knocked down.</summary>
    public WalkerSpawner? crowd;
    public float knockedAt;
    public SceneObject? flyingLabelTemplate;
    public RigidBody? rb;
    public Animator? animator;
    public SpriteRenderer? sr;
    public float distanceToPlayer = 100f;
    public List<Collider> waypoints = new();
    public Vector3 stopPosition;
    public Vector3 waypoint;
    public Vector3 lastWaypoint, oldWaypoint, oldOldWaypoint;
    public Vector2 direction;
    public Vector2 oldPosition;
    public Vector2 velocity;
    public int animState;
    public bool animStay;
    public bool stay;
    public bool stop;
    public int stopNumber;
    public bool alive = true;
    public float speed = 0.015f;
    public bool findBus = true;
    public bool searching = true;
    public List<float> distances = new();
    public float minDistance;
    public int minDistanceNumber;
    public Vector3 shift;
    public float spawnTime;

    /// <summary>On its feet again at <paramref name="at"/>, as if just created there: a knocked-down walker
    /// sent out again without cloning a new one.</summary>
    public void Revive(Vector3 at)
    {
        alive = true;
        if (animator != null) animator.enabled = true;
        transform.Position = at;
        oldPosition = at.XY();
        waypoint = lastWaypoint = oldWaypoint = oldOldWaypoint = shift = Vector3.Zero;
        stop = stay = animStay = false;
        searching = true;
        spawnTime = Time.time;
    }

    /// <summary>Time after creation during which a pedestrian only reacts to stop zones.</summary>
    public const float SettleTime = 0.5f;
    public const float SearchRadius = 7f;
    /// <summary>Room for every marker within reach of a plaza or junction, made at the start: a walker
    /// reaching a denser corner of the district does not grow its lists mid-walk.</summary>
    public const int MarkersInReach = 96;
    public const float ArrivalDistanceSq = 0.3f;
    public const float BusReachSq = 15f;
    public const float RemoveDistanceSq = 450f;
    public const float RemoveAfter = 3f;
    public const float SeatDelay = 35f;
    public const float SkipDelay = 20f;

    /// <summary>No waypoint, no bus for a while: a passenger who just got off does not get straight back on.</summary>
    public IEnumerator SeatTimer()
    {
        findBus = false;
        yield return Wait.Seconds(SeatDelay);
        findBus = true;
    }

    /// <summary>A passenger who just got off walks past the stop instead of queueing there again.</summary>
    public IEnumerator SkipTimer()
    {
        skipStop = true;
        yield return Wait.Seconds(SkipDelay);
        skipStop = false;
    }

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        animator = GetComponent<Animator>();
        sr = GetComponent<SpriteRenderer>();
        oldPosition = transform.Position.XY();
        // Between 0.25 and 0.5 units a second: a crowd spreads out instead of marching in step.
        speed = 0.005f + Rng.Value() * 0.005f;
        lastWaypoint = oldWaypoint = oldOldWaypoint = Vector3.Zero;
        spawnTime = Time.time;
        // A clone's lists start empty whatever the template's room.
        waypoints.EnsureCapacity(MarkersInReach);
        distances.EnsureCapacity(MarkersInReach);
    }

    private bool Settling => Time.time - spawnTime < SettleTime;

    protected override void Update()
    {
        if (CommonVariables.carController == null && CommonVariables.player is { } player)
        {
            CommonVariables.carController = player.GetComponent<CarController>();
            CommonVariables.busController = player.GetComponent<BusController>();
        }
        if (!alive || Settling) return;

        GetVelocity();

        if (searching)
        {
            if (waypoint.LengthSquared() < 1e-10f) FindPath();
            else if (!stop && DistanceSq(waypoint) < ArrivalDistanceSq)
            {
                if (stay) stop = true;
                else FindPath();
            }
        }
        else
        {
            var cc = CommonVariables.carController;
            if (cc == null || !cc.stop || CommonVariables.pasNumber == CommonVariables.numberOfSeats)
            {
                // The bus drove off or filled up: back to where we were going.
                searching = true;
                waypoint = stopPosition;
            }
        }

        if (findBus && searching && !roaming) FindBuses();
    }

    protected override void FixedUpdate()
    {
        if (Settling) return;
        if (alive)
        {
            if (waypoint.LengthSquared() < 1e-10f || stop) CheckAnimation(false);
            else
            {
                var to = waypoint.XY() - transform.Position.XY();
                float len = to.Length();
                direction = len < 0.00001f ? Vector2.Zero : to / len;
                if (rb != null) rb.MovePosition(rb.position + direction * speed);
                CheckAnimation(true);
            }
        }

        var player = CommonVariables.player;
        if (player == null || player.IsRemoved) return;
        distanceToPlayer = DistanceSq(player.Transform.Position);
        if (distanceToPlayer > RemoveDistanceSq && Time.time - spawnTime > RemoveAfter && !roaming) Remove(Owner);
    }

    private float DistanceSq(Vector3 p) => Vector2.DistanceSquared(transform.Position.XY(), p.XY());

    /// <summary>Heads for the nearest marker in reach that is not one of the last three reached.</summary>
    private void FindPath()
    {
        oldOldWaypoint = oldWaypoint;
        oldWaypoint = lastWaypoint;
        lastWaypoint = waypoint - shift;

        Physics2D.OverlapCircle(transform.Position.XY(), SearchRadius, waypoints, waypointsLayer);
        distances.Clear();
        for (int i = 0; i < waypoints.Count; i++) distances.Add(DistanceSq(waypoints[i].transform.Position));

        minDistance = 100f;
        if (waypoints.Count >= 2)
        {
            for (int i = 0; i < waypoints.Count; i++)
            {
                var p = waypoints[i].transform.Position;
                if (distances[i] < minDistance && !Same(p, lastWaypoint) && !Same(p, oldWaypoint) && !Same(p, oldOldWaypoint))
                {
                    minDistanceNumber = i;
                    minDistance = distances[i];
                }
            }
            // Nothing qualified: the choice from the last search stands, if this list reaches that far.
            if (minDistanceNumber < waypoints.Count) waypoint = waypoints[minDistanceNumber].transform.Position;
        }
        else if (waypoints.Count == 1)
        {
            // A dead end sends the pedestrian back the way it came.
            waypoint = waypoints[0].transform.Position;
        }

        if (waypoint.LengthSquared() >= 1e-10f)
        {
            // Off the marker a little, so a crowd does not walk in single file.
            shift = new Vector3(Rng.Value() - 0.5f, Rng.Value() - 0.5f, 0f);
            waypoint += shift;
        }
        distances.Clear();
    }

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Sets off for the player's bus when it stands close by with its door side towards us and a seat free.</summary>
    private void FindBuses()
    {
        var player = CommonVariables.player;
        var cc = CommonVariables.carController;
        var bc = CommonVariables.busController;
        if (player == null || cc == null || bc == null) return;
        if (distanceToPlayer >= BusReachSq || !cc.stop) return;
        if (CommonVariables.pasNumber >= CommonVariables.numberOfSeats || bc.exitingPas != 0) return;
        var toBus = player.Transform.Position.XY() - transform.Position.XY();
        float a = MathUtil.SignedAngle(toBus, player.Transform.Up);
        if (!(a > -170f && a < -10f) || bc.lastStop) return;

        stopPosition = waypoint;
        waypoint = player.Transform.Position;
        searching = false;
        stop = false;
    }

    /// <summary>Displacement since the last frame, scaled up so the animation thresholds read as plain numbers.</summary>
    private void GetVelocity()
    {
        var p = transform.Position.XY();
        velocity = (p - oldPosition) * 1000f;
        oldPosition = p;
    }

    private void CheckAnimation(bool isMoving)
    {
        if (isMoving)
        {
            animStay = false;
            if (MathF.Abs(velocity.X) - MathF.Abs(velocity.Y) >= 0.01f) animState = 1;
            else animState = velocity.Y > 0f ? 5 : 3;
            if (sr != null) sr.flipX = velocity.X < 0f;
        }
        else if (!animStay)
        {
            // One idle pose per standstill.
            float r = Rng.Value();
            animState = r > 0.66f ? 2 : r > 0.33f ? 4 : 0;
            animStay = true;
        }
        animator?.SetInteger("State", animState);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.Owner;
        if (alive && Time.time - spawnTime > SettleTime && o.Layer == Layers.Car && o.GetComponent<CarController>() is { } car)
            TouchVehicle(o, car);

        if (o.CompareTag("BusStop") && !skipStop && !roaming)
        {
            stopNumber = Rng.Range(1, 3);
            var point = o.FindChild("Point_" + stopNumber);
            if (point != null)
            {
                waypoint = point.Transform.Position + new Vector3(Rng.Value() - 0.5f, Rng.Value() - 0.5f, 0f);
                stay = true;
            }
        }
    }

    /// <summary>Below this speed a vehicle nobody drives only nudges whoever it touches.</summary>
    public const float KnockDownSpeed = 0.3f;
    /// <summary>Seconds a knocked-down walker lies before it is carried off.</summary>
    public const float CarriedOffAfter = 3f;

    private static bool IsDriven(SceneObject vehicle, bool player) => player
        ? vehicle.GetComponent<PlayerKeys>() is { enabled: true }
        : vehicle.GetComponent<CarAIKeys>() is { enabled: true };

    private static bool IsMoving(SceneObject vehicle) =>
        vehicle.GetComponent<RigidBody>() is { } rb && rb.velocity.LengthSquared() > KnockDownSpeed * KnockDownSpeed;

    private void TouchVehicle(SceneObject vehicle, CarController car)
    {
        bool player = vehicle.CompareTag("Player");
        // A parked car: whoever brushes past one is not about to board. Only a vehicle that is
        // driven or still rolling knocks anyone down.
        if (!car.enabled || (!car.stop && !IsDriven(vehicle, player) && !IsMoving(vehicle)))
        {
            // A walker never boards: nothing to put off (and no timer started for every brush past).
            if (!roaming) StartSequence(SeatTimer());
            return;
        }
        if (!car.stop)
        {
            alive = false;
            knockedAt = Time.time;
            animator?.SetInteger("State", Rng.Range(0, 2) * 2);
            // The lying figure is the renderer's own picture, shown once the animation is off.
            if (animator != null) animator.enabled = false;
            if (player) CommonVariables.hud?.ChangePedFine();
            // A walker can be knocked down anywhere in the district, far from the bus that would
            // otherwise take it away: it is carried off before it holds up the traffic for good
            // (its crowd sends it out again elsewhere).
            if (roaming && crowd == null) Remove(Owner, CarriedOffAfter);
            return;
        }
        if (roaming || !findBus || CommonVariables.pasNumber >= CommonVariables.numberOfSeats) return;
        // One already on its way when the bus began emptying at the end of the route would ride on
        // into the win, fare paid: it is turned away like everyone who set off later.
        if (player && CommonVariables.busController is { lastStop: true })
        {
            StartSequence(SeatTimer());
            return;
        }

        if (player && CommonVariables.hud is { } hud)
        {
            int price = CommonVariables.price;
            hud.ChangePas(1);
            hud.ChangeCoins(price);
            if (hud.flyingPrice == null)
            {
                if (flyingLabelTemplate != null)
                {
                    hud.flyingPrice = Clone(flyingLabelTemplate, transform.Position, 0f);
                    if (hud.flyingPrice.Children.Count > 0 && hud.flyingPrice.Children[0].GetComponent<WorldText>() is { } text)
                        text.text = "+" + HUDController.Number(price);
                }
            }
            else hud.flyingPrice.GetComponent<FlyText>()?.UpdateLabel(price);
            hud.flyingPrice?.GetComponent<AudioSource>()?.Play();
        }
        Remove(Owner);
    }
}
