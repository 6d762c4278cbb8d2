using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>On a piece before an intersection: which intersection it leads to and its layout.</summary>
public sealed class PreIntersectionVariables : Behaviour
{
    public SceneObject? intersection;
    public bool tIntersection;
    public int tIntersectionRot;
    public bool leftOnly;
}
