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
