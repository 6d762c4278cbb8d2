/*
 * Collects outlines into flat, reusable lists, where each polygon is a start and count into the
 * shared point list. A polygon is written by beginning it, adding its points and ending it, one at
 * a time, since only one start is remembered. Clearing empties the lists for the next use.
 */
using System.Numerics;

namespace BusCity.Runtime;

/// <summary>World-space geometry of a collider: polygons (as point runs) and circles.</summary>
internal sealed class ShapeSink
{
    public readonly List<Vector2> Points = new();
    public readonly List<(int Start, int Count)> Polygons = new();
    public readonly List<(Vector2 Centre, float Radius)> Circles = new();
    private int _polyStart;

    public void Clear()
    {
        Points.Clear();
        Polygons.Clear();
        Circles.Clear();
    }

    public void BeginPolygon() => _polyStart = Points.Count;
    public void AddPoint(Vector2 p) => Points.Add(p);
    /// <summary>
    /// With 4 points already stored, a triangle is recorded as (4, 3).
    /// </summary>
    public void EndPolygon() => Polygons.Add((_polyStart, Points.Count - _polyStart));

    public void AddQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        BeginPolygon();
        Points.Add(a); Points.Add(b); Points.Add(c); Points.Add(d);
        EndPolygon();
    }

    public void AddCircle(Vector2 centre, float radius) => Circles.Add((centre, radius));

    public Rect Bounds()
    {
        // Without this check, empty lists would leave min and max at their inverted starting
        // extremes.
        if (Points.Count == 0 && Circles.Count == 0) return default;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in Points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        foreach (var (c, r) in Circles) { min = Vector2.Min(min, c - new Vector2(r)); max = Vector2.Max(max, c + new Vector2(r)); }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
