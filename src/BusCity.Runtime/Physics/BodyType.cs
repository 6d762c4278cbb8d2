namespace BusCity.Runtime;

public enum BodyType
{
    /// <summary>Moved by forces and pushed by contacts.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity or MovePosition/MoveRotation; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Does not move.</summary>
    Static,
}
