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
