using System.Numerics;

namespace BusCity.Runtime;

/// <summary>A polygon outline in the object's local space; concave outlines are split into convex parts.</summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = DefaultPoints();

    /// <summary>The outline. Assign a new array (or call <see cref="SetPoints"/>) to reshape.</summary>
    public Vector2[] points
    {
        get => _points;
        set => SetPoints(value);
    }

    public void SetPoints(ReadOnlySpan<Vector2> outline)
    {
        _points = outline.ToArray();
        ShapeChanged();
    }

    internal override void Emit(ShapeSink sink)
    {
        if (_points.Length < 3) return;
        sink.BeginPolygon();
        var o = offset;
        foreach (var p in _points) sink.AddPoint(ToWorld(p + o));
        sink.EndPolygon();
    }

    private static Vector2[] DefaultPoints() =>
        new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(-0.5f, 0.5f) };
}
