/*
 * Rectangle collider that hands its local size and offset to the sink as four world-space corners.
 */
using System.Numerics;

namespace BusCity.Runtime;

public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local space.</summary>
    public Vector2 size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override void Emit(ShapeSink sink)
    {
        var h = _size * 0.5f;
        var o = offset;
        // Corners are transformed one by one, so rotation and uneven scale both shape the quad.
        sink.AddQuad(ToWorld(o + new Vector2(-h.X, -h.Y)), ToWorld(o + new Vector2(h.X, -h.Y)),
            ToWorld(o + new Vector2(h.X, h.Y)), ToWorld(o + new Vector2(-h.X, h.Y)));
    }
}
