using System.Collections;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// One railroad-crossing post: while a train passes its two lamps flash in turn and its stop lines
/// (trigger boxes on the "Car" layer, which the bumper rays of cars see) close the road. Knocked
/// down, the post never lights again, but its stop lines still close the road.
/// </summary>
public sealed class RRSignalController : Behaviour
{
    public const float ClosureTime = 20f;
    public const float SwitchInterval = 0.75f;

    public SceneObject? signalLeft;
    public SceneObject? signalRight;
    public List<BoxCollider> stopLine = new();
    public bool switcher;
    public bool flick;
    public bool stopped;

    /// <summary>One closure of the crossing at this post.</summary>
    public IEnumerator SignalTimer()
    {
        flick = true;
        if (!stopped) StartSequence(SignalFlickering());
        SetStopLines(true);
        yield return Wait.Seconds(ClosureTime);
        flick = false;
        if (!stopped)
        {
            signalLeft?.SetActive(false);
            signalRight?.SetActive(false);
        }
        SetStopLines(false);
    }

    public IEnumerator SignalFlickering()
    {
        while (flick)
        {
            signalLeft?.SetActive(switcher);
            signalRight?.SetActive(!switcher);
            switcher = !switcher;
            yield return Wait.Seconds(SwitchInterval);
        }
    }

    /// <summary>The post is down: the flashing ends at its next tick, the road opens at once.</summary>
    public void StopSignal()
    {
        flick = false;
        SetStopLines(false);
        stopped = true;
    }

    /// <summary>The road is closed at this post.</summary>
    public bool Closed
    {
        get
        {
            foreach (var c in stopLine)
                if (c.enabled) return true;
            return false;
        }
    }

    private void SetStopLines(bool on)
    {
        foreach (var c in stopLine) c.enabled = on;
    }
}
