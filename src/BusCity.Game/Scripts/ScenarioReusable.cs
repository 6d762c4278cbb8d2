using System.Collections;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The level's route: numbers the stops in serving order, tells the player's bus its target and the
/// final stop, points the arrow at the target and moves the target on each time the bus has stood there.
/// </summary>
public sealed partial class ScenarioReusable : Behaviour
{
    public ArrowNavigate? arrowScript;
    public BusController? bc;
    public List<SceneObject> stops = new();
    public int currentStop;
    public int stopCount;
    public bool guide;
    public bool crIsRunning;

    /// <summary>How long the bus has stood at a stop before the next one becomes the target.</summary>
    public const float ChangeDelay = 0.5f;
    public const string MapsKey = SaveKeys.PurchasedMaps;

    private bool _finalReached;

    protected override void Start()
    {
        stopCount = stops.Count;
        // A stop listed twice keeps its last index: a route may start and end at one stop.
        for (int i = 0; i < stopCount; i++)
        {
            var v = stops[i].GetComponent<BusStopVariables>();
            if (v != null) v.id = i;
        }
        if (stopCount == 0) return;
        if (arrowScript != null) arrowScript.target = stops[currentStop];
        if (bc != null)
        {
            bc.targetID = IdOf(currentStop);
            bc.lastStopID = IdOf(stopCount - 1);
        }
    }

    private int IdOf(int index) => stops[index].GetComponent<BusStopVariables>()?.id ?? index;

    /// <summary>The bus stands at its target stop (called every physics step while it does).</summary>
    public void TargetAchieved()
    {
        if (currentStop + 1 >= stopCount)
        {
            arrowScript?.Owner.SetActive(false);
            // A fresh save's lesson gives the next map away and puts the one after it on sale.
            if (guide && UnlockLevels.AfterLesson(Prefs.GetString(MapsKey, "")) is { } after) Prefs.SetString(MapsKey, after);
            if (!_finalReached)
            {
                _finalReached = true;
                RunStats.stopsServed++;
            }
        }
        else if (!crIsRunning)
        {
            StartSequence(ChangeStop());
            crIsRunning = true;
        }
    }

    /// <summary>The next stop becomes the target half a second after the bus first stood at this one.</summary>
    public IEnumerator ChangeStop()
    {
        yield return Wait.Seconds(ChangeDelay);
        currentStop += 1;
        RunStats.stopsServed++;
        if (arrowScript != null) arrowScript.target = stops[currentStop];
        if (bc != null) bc.targetID = IdOf(currentStop);
        crIsRunning = false;
    }
}
