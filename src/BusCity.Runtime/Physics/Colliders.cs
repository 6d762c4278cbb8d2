using System.Numerics;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace BusCity.Runtime;

/// <summary>
/// A shape on a scene object. Colliders on an object with a <see cref="RigidBody"/>, or below one
/// (without a body of their own in between), move with that body; the others are static.
/// The layer is the object's layer. Sizes follow the object's scale.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private Vector2 _offset;

    // Physics world bookkeeping; dropped on clone.
    internal PhysicsWorld? World;
    internal PhysicsBody? AttachedBody;
    internal List<Fixture>? Fixtures;
    internal int Id;
    internal int ChainHash;
    internal int RelativeVersion;
    internal Action<SceneObject>? LayerHandler;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.RebuildCollider(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>A disabled collider leaves the world: overlaps with it end.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (HasOwner) RefreshLive();
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? attachedRigidbody =>
        AttachedBody != null ? AttachedBody.Rigid : HasOwner ? Owner.GetComponentInParent<RigidBody>() : null;

    /// <summary>World-space bounding box of the shape as it is now.</summary>
    public Rect bounds
    {
        get
        {
            var sink = World?.Registry.Shapes ?? new ShapeSink();
            sink.Clear();
            Emit(sink);
            return sink.Bounds();
        }
    }

    /// <summary>True if the world point lies inside this (live, enabled) collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var fixtures = Fixtures;
        if (fixtures == null) return false;
        var p = point.ToAether();
        for (int i = 0; i < fixtures.Count; i++)
            if (fixtures[i].TestPoint(ref p)) return true;
        return false;
    }

    internal override bool WantsLive => _enabled;

    /// <summary>A collider under a canvas is a touch target of the interface: it is hit-tested by its
    /// rectangle and takes no part in the physics world.</summary>
    public bool IsInterface => Owner.GetComponentInParent<Canvas>() != null;

    internal override void OnWentLive()
    {
        if (IsInterface) return;
        Owner.Scene!.Physics.AddCollider(this);
    }

    internal override void OnWentDead() => World?.RemoveCollider(this);

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        World = null;
        AttachedBody = null;
        Fixtures = null;
        Id = 0;
        ChainHash = 0;
        RelativeVersion = 0;
        LayerHandler = null;
    }

    /// <summary>Size or placement changed: the world reshapes the fixtures in place.</summary>
    protected void ShapeChanged() => World?.RefreshShape(this);

    /// <summary>Writes the shape in world space.</summary>
    internal abstract void Emit(ShapeSink sink);

    internal Vector2 ToWorld(Vector2 local) => Owner.Transform.TransformPoint(new Vector3(local, 0f)).XY();
}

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
        sink.AddQuad(ToWorld(o + new Vector2(-h.X, -h.Y)), ToWorld(o + new Vector2(h.X, -h.Y)),
            ToWorld(o + new Vector2(h.X, h.Y)), ToWorld(o + new Vector2(-h.X, h.Y)));
    }
}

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
        float k = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        sink.AddCircle(ToWorld(offset), _radius * k);
    }
}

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
        if (Points.Count == 0 && Circles.Count == 0) return default;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in Points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        foreach (var (c, r) in Circles) { min = Vector2.Min(min, c - new Vector2(r)); max = Vector2.Max(max, c + new Vector2(r)); }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
