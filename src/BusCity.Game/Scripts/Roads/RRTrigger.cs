using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The zone before a crossing whose entry by a locomotive closes the crossing's posts.</summary>
public sealed class RRTrigger : Behaviour
{
    /// <summary>Names a locomotive looks for among the zones it enters.</summary>
    public static bool IsTriggerName(string name) => name is "RR_Trigger_Enter" or "RR_Trigger_Enter_1" or "RR_Trigger_Enter_2";

    public List<SceneObject> signals = new();

    /// <summary>Starts one closure at every post, each timed by this zone.</summary>
    public void StartSignals()
    {
        RailCensus.Here.SawClosure();
        foreach (var s in signals)
            if (s.GetComponent<RRSignalController>() is { } post) StartSequence(post.SignalTimer());
    }
}
