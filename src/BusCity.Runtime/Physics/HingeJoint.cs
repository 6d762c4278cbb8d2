using System.Numerics;
using RevoluteJoint = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;

namespace BusCity.Runtime;

/// <summary>
/// Pins this object's body to another body at a point both can turn about (an articulated bus joint,
/// a trailer hitch). Put it next to a <see cref="RigidBody"/>; the joint exists while both bodies do,
/// and follows changes of <see cref="connectedBody"/> made at run time.
/// </summary>
public sealed class HingeJoint : Component
{
    private RigidBody? _connectedBody;
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor = true;
    private bool _useLimits;
    private float _lowerAngle;
    private float _upperAngle;

    internal PhysicsWorld? World;
    internal RevoluteJoint? Joint;
    internal bool Dirty = true;

    public RigidBody? connectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody != value) { _connectedBody = value; Dirty = true; } }
    }

    /// <summary>The pin in this object's local space.</summary>
    public Vector2 anchor
    {
        get => _anchor;
        set { _anchor = value; Dirty = true; }
    }

    /// <summary>The pin in the connected object's local space. Setting it turns
    /// <see cref="autoConfigureConnectedAnchor"/> off: the value given is the one used.</summary>
    public Vector2 connectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; _autoConfigureConnectedAnchor = false; Dirty = true; }
    }

    /// <summary>On (until <see cref="connectedAnchor"/> is set): the connected anchor is worked out when the
    /// joint is made, from where the anchor is at that moment, so the bodies are joined as they stand.</summary>
    public bool autoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set { _autoConfigureConnectedAnchor = value; Dirty = true; }
    }

    public bool useLimits
    {
        get => _useLimits;
        set { _useLimits = value; Dirty = true; }
    }

    /// <summary>Limits in degrees on <see cref="jointAngle"/>.</summary>
    public float lowerAngle
    {
        get => _lowerAngle;
        set { _lowerAngle = value; Dirty = true; }
    }

    public float upperAngle
    {
        get => _upperAngle;
        set { _upperAngle = value; Dirty = true; }
    }

    /// <summary>Turn of the connected body relative to this one since the joint was made, degrees counter-clockwise.</summary>
    public float jointAngle => Joint != null ? Joint.JointAngle * MathUtil.Rad2Deg : 0f;

    internal override void OnWentLive()
    {
        World = Owner.Scene!.Physics;
        World.AddHinge(this);
    }

    internal override void OnWentDead()
    {
        World?.RemoveHinge(this);
        World = null;
    }

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        World = null;
        Joint = null;
        Dirty = true;
    }

    internal void SetConnectedAnchorSilently(Vector2 v) => _connectedAnchor = v;
}
