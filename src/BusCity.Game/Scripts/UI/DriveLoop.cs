using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Scenery traffic of the menu's city: drives straight ahead and starts over past the end of its street.</summary>
public sealed class DriveLoop : Behaviour
{
    public float speed = 3f;
    /// <summary>Distance along its heading after which it jumps back by <see cref="length"/>.</summary>
    public float length = 48f;
    private float travelled;

    protected override void Update()
    {
        float step = speed * Time.deltaTime;
        var dir = transform.Up;
        travelled += step;
        float back = 0f;
        if (travelled > length)
        {
            travelled -= length;
            back = length;
        }
        var p = transform.LocalPosition;
        transform.LocalPosition = new System.Numerics.Vector3(p.X + dir.X * (step - back), p.Y + dir.Y * (step - back), p.Z);
    }
}
