using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The shared record of one intersection: its crossing locks and whether it has lights.</summary>
public sealed class IntersectionVariables : Behaviour
{
    public bool busy;
    public string intersectionPos = "";
    public bool busyLeft;
    public string intersectionLeftPos = "";
    public bool withSignal = true;
}

/// <summary>On a piece before an intersection: which intersection it leads to and its layout.</summary>
public sealed class PreIntersectionVariables : Behaviour
{
    public SceneObject? intersection;
    public bool tIntersection;
    public int tIntersectionRot;
    public bool leftOnly;
}
