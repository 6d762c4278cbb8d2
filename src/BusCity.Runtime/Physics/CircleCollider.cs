/*
 * Circle collider that emits a world-space centre and one scaled radius, staying round under
 * uneven scale.
 */
namespace BusCity.Runtime;

public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's local space; the larger scale axis applies.</summary>
    public float radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void Emit(ShapeSink sink)
    {
        var s = Owner.Transform.LossyScale;
        // Abs makes mirrored axes count by magnitude: scale (-3, 2) gives k = 3.
        float k = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        sink.AddCircle(ToWorld(offset), _radius * k);
    }
}
