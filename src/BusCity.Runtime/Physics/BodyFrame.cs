using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace BusCity.Runtime;

/// <summary>Pose of a body's object without scale: the frame the backend body lives in.</summary>
internal readonly struct BodyFrame
{
    private readonly Vector2 _origin;
    private readonly float _cos, _sin;

    public BodyFrame(Transform t)
    {
        _origin = t.Position.XY();
        float a = t.Rotation * MathUtil.Deg2Rad;
        _cos = MathF.Cos(a);
        _sin = MathF.Sin(a);
    }

    public AVec ToLocal(Vector2 world)
    {
        float x = world.X - _origin.X, y = world.Y - _origin.Y;
        return new AVec(_cos * x + _sin * y, -_sin * x + _cos * y);
    }
}
