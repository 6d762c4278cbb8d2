using System.Numerics;

namespace BusCity.Runtime;

public struct Touch
{
    public int fingerId;
    /// <summary>Pixels in the game area, origin at the bottom-left corner, y up.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}
