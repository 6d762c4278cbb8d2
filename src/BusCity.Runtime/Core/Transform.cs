/*
 * Stores an object's local position, rotation and scale, and derives world values from them by
 * walking up the owner's parent chain. Nothing is cached, so each world read costs time in
 * proportion to the depth, and a parent's change shows at once in its children. World setters
 * convert the value through the parent and then use the local setters, which normalise rotation
 * and call Owner.NotifyMoved. LocalToParent and ParentToLocal are the single-level steps that the
 * point conversions repeat per level, and they must stay inverses of each other.
 */
using System.Numerics;

namespace BusCity.Runtime;

/// <summary>
/// Position, rotation (degrees about z, kept in [0, 360) so authored right angles compare exactly)
/// and scale of a scene object relative to its parent.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public SceneObject gameObject => Owner;
    public Transform? Parent => Owner.Parent?.Transform;
    public int ChildCount => Owner.Children.Count;
    public Transform GetChild(int index) => Owner.Children[index].Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Owner.NotifyMoved(); }
    }

    /// <summary>Local rotation in degrees about z, normalised to [0, 360).</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = NormaliseDegrees(value); Owner.NotifyMoved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Owner.NotifyMoved(); }
    }

    public Vector3 Position
    {
        get
        {
            var p = Parent;
            return p == null ? _localPosition : p.TransformPoint(_localPosition);
        }
        set
        {
            var p = Parent;
            LocalPosition = p == null ? value : p.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation in degrees about z, normalised to [0, 360).</summary>
    public float Rotation
    {
        get
        {
            var p = Parent;
            if (p == null) return _localRotation;
            float r = p.Rotation;
            // A mirrored parent flips the sense of the child's rotation.
            var s = p.LossyScale;
            // With a parent at 90 degrees and scale (-1, 1), a local 30 counts as -30, giving 60
            // in the world. Mirroring on both axes gives a positive product and no flip.
            float local = (s.X * s.Y < 0) ? -_localRotation : _localRotation;
            return NormaliseDegrees(r + local);
        }
        set
        {
            var p = Parent;
            if (p == null) { LocalRotation = value; return; }
            var s = p.LossyScale;
            // Undoes the getter: world 60 under that mirrored parent at 90 gives -30, negated to a
            // local 30.
            float local = value - p.Rotation;
            LocalRotation = (s.X * s.Y < 0) ? -local : local;
        }
    }

    /// <summary>
    /// Multiplies the scales axis by axis up the chain, without regard to rotations in between.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var p = Parent;
            return p == null ? _localScale : p.LossyScale * _localScale;
        }
    }

    /// <summary>Forward axis of vehicles: the object's local +y in world space.</summary>
    public Vector2 Up
    {
        // At 0 degrees this is (0, 1) and at 90 it is (-1, 0). The setter inverts it: (-1, 0)
        // gives Atan2(1, 0), which is 90. The length of the given vector does not matter.
        get { float a = Rotation * MathF.PI / 180f; return new Vector2(-MathF.Sin(a), MathF.Cos(a)); }
        set => Rotation = MathF.Atan2(-value.X, value.Y) * 180f / MathF.PI;
    }

    public Vector2 Right
    {
        get { float a = Rotation * MathF.PI / 180f; return new Vector2(MathF.Cos(a), MathF.Sin(a)); }
    }

    /// <summary>
    /// Goes from the inside out: this level is applied first, then the parent's.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Parent;
        var inParent = LocalToParent(local);
        return p == null ? inParent : p.TransformPoint(inParent);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent;
        // The reverse order of TransformPoint: the outermost ancestor is undone first, this level
        // last.
        var inParent = p == null ? world : p.InverseTransformPoint(world);
        return ParentToLocal(inParent);
    }

    /// <summary>Direction from local to world space (rotation only, no scale).</summary>
    public Vector2 TransformDirection(Vector2 local)
    {
        float a = Rotation * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(local.X * c - local.Y * s, local.X * s + local.Y * c);
    }

    public Vector2 InverseTransformDirection(Vector2 world)
    {
        float a = -Rotation * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(world.X * c - world.Y * s, world.X * s + world.Y * c);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(float degrees) => LocalRotation = _localRotation + degrees;

    /// <summary>Child lookup by name or by a "A/B/C" path; inactive children are found too.</summary>
    public Transform? Find(string path) => Owner.FindChild(path)?.Transform;

    public void SetParent(Transform? parent, bool keepWorldPosition = true) =>
        Owner.SetParent(parent?.Owner, keepWorldPosition);

    /// <summary>
    /// Writes the fields directly, so the owner's MoveVersion is not bumped; the rotation is
    /// already normalised in the source.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }

    /// <summary>
    /// Scale, then rotate, then move. With scale 2, rotation 90 and position (10, 0), the point (1,
    /// 0) becomes (2, 0), then (0, 2), then (10, 2).
    /// </summary>
    private Vector3 LocalToParent(Vector3 v)
    {
        float a = _localRotation * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float x = v.X * _localScale.X, y = v.Y * _localScale.Y;
        return new Vector3(x * c - y * s + _localPosition.X, x * s + y * c + _localPosition.Y, v.Z * _localScale.Z + _localPosition.Z);
    }

    /// <summary>
    /// Undoes LocalToParent in reverse: (10, 2) becomes (0, 2), then (2, 0), then (1, 0). An axis
    /// with zero scale cannot be inverted and yields 0 instead of a division by zero.
    /// </summary>
    private Vector3 ParentToLocal(Vector3 v)
    {
        float a = -_localRotation * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float x = v.X - _localPosition.X, y = v.Y - _localPosition.Y;
        float rx = x * c - y * s, ry = x * s + y * c;
        return new Vector3(
            _localScale.X == 0 ? 0 : rx / _localScale.X,
            _localScale.Y == 0 ? 0 : ry / _localScale.Y,
            _localScale.Z == 0 ? 0 : (v.Z - _localPosition.Z) / _localScale.Z);
    }

    public static float NormaliseDegrees(float degrees)
    {
        // Values in range come back untouched, which keeps 90 exactly 90.
        if (degrees >= 0f && degrees < 360f) return degrees;
        float r = degrees % 360f;
        // The remainder keeps the sign of its input: -90 becomes 270, while 450 has already become
        // 90.
        if (r < 0f) r += 360f;
        // A tiny negative such as -0.000001 rounds to exactly 360 when 360 is added; this brings
        // it back to 0.
        if (r >= 360f) r -= 360f;
        return r;
    }
}
