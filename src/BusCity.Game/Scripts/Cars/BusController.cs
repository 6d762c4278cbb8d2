using System.Collections;
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The stop service of a bus. The player's bus serves its target stop: on entering the stop's road part
/// it decides who gets off, lets them out one by one through the door while it stands, reports the
/// stop reached while it stands on the platform, and wins once it stands emptied at the final stop.
/// An AI bus only lets a few passengers out at every stop it passes.
/// </summary>
public sealed partial class BusController : Behaviour
{
    public int targetID;
    public int oldStopID = 253;
    public int stopID;
    public int lastStopID = 255;
    public bool lastStop;
    public CarController? carScript;
    public PedestrianController? pedScript;
    public PlayerKeys? keyScript;
    public ScenarioReusable? scenario;
    public int exitingPas;
    public bool started;
    public bool won;
    public int stopNumber;

    public const string StopTag = "BusStop";
    public const string RoadPartTag = "BusStopRoadPart";
    /// <summary>A bus entering the road part further off the stop's direction than this serves it without letting anybody out.</summary>
    public const float DirectionWindow = 20f;
    /// <summary>The door: this far along the bus's right axis from its centre.</summary>
    public const float DoorOffset = 0.4f;
    public const float ExitInterval = 0.25f;
    public const float WinDelay = 2f;

    private Sequence? _exiting;

    private bool IsPlayer => Owner.CompareTag("Player");

    protected override void Start()
    {
        carScript = GetComponent<CarController>();
        if (IsPlayer) keyScript = GetComponent<PlayerKeys>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.Owner;
        if (!zone.CompareTag(RoadPartTag)) return;

        if (!IsPlayer)
        {
            exitingPas = Rng.Range(1, 4);
            StartExit();
            started = true;
            return;
        }

        var stop = zone.Parent?.GetComponent<BusStopVariables>();
        if (stop == null || stop.id != targetID) return;
        stopID = stop.id;
        if (stopID != oldStopID)
        {
            stopNumber++;
            int aboard = CommonVariables.pasNumber;
            if (aboard != 0)
            {
                if (stopID != lastStopID)
                {
                    float a = MathUtil.SignedAngle(transform.Up, zone.Transform.Up);
                    if (a > -DirectionWindow && a < DirectionWindow)
                        exitingPas = Rng.Range(stop.highExitChance ? aboard / 3 : 0, aboard);
                    else exitingPas = 0;
                }
                else if (stopNumber >= 2)
                {
                    // The end of the route: everybody gets off and nobody boards any more.
                    exitingPas = aboard;
                    lastStop = true;
                }
                StartExit();
                started = true;
            }
        }
        oldStopID = stopID;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Owner.CompareTag(RoadPartTag)) started = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsPlayer || carScript == null || !other.Owner.CompareTag(StopTag)) return;
        bool standing = carScript.stop;
        var stop = other.Owner.GetComponent<BusStopVariables>();
        if (standing && stop != null && stop.id == targetID) scenario?.TargetAchieved();
        if (stopID == lastStopID && !won && stopNumber > 1 && exitingPas == 0 && standing)
        {
            StartSequence(Win());
            won = true;
        }
    }

    // One exit sequence at a time: a second one would let the same remaining passengers out twice.
    private void StartExit()
    {
        if (_exiting == null || _exiting.Finished) _exiting = StartSequence(SpawnPedestrians());
    }

    /// <summary>Lets <see cref="exitingPas"/> passengers out, one every quarter second while the bus stands.</summary>
    public IEnumerator SpawnPedestrians()
    {
        while (exitingPas > 0)
        {
            if (carScript == null || !carScript.stop)
            {
                yield return null;
                continue;
            }
            LetOneOut();
            yield return Wait.Seconds(ExitInterval);
        }
    }

    private void LetOneOut()
    {
        var templates = BusStopVariables.Pedestrians();
        int kinds = templates == null ? 0 : Math.Min(4, templates.Count);
        // Without pedestrian templates the passenger still gets off, only unseen.
        if (kinds > 0)
        {
            var template = templates![Rng.Range(0, kinds - 1)];
            var door = transform.Position + new Vector3(transform.Right * DoorOffset, 0f);
            var passenger = Clone(template, door, 0f);
            pedScript = passenger.GetComponent<PedestrianController>();
            if (pedScript != null)
            {
                StartSequence(pedScript.SeatTimer());
                StartSequence(pedScript.SkipTimer());
            }
        }
        exitingPas -= 1;
        if (IsPlayer) CommonVariables.hud?.ChangePas(-1);
    }

    /// <summary>The level is won two seconds after the bus stands emptied at the final stop.</summary>
    public IEnumerator Win()
    {
        yield return Wait.Seconds(WinDelay);
        keyScript?.Win();
    }
}
