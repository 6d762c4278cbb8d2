using System.Numerics;

namespace BusCity.Runtime;

/// <summary>
/// Layout of a UI object inside its parent's rect, in canvas units. Anchors are fractions of the parent's
/// rect; with equal anchors the size is <see cref="sizeDelta"/> and <see cref="anchoredPosition"/> moves
/// the pivot away from the anchor point; with split anchors <see cref="sizeDelta"/> is added to the span.
/// Rotation and scale come from the object's Transform; its position is not used.
/// The rect of the canvas object itself is always the whole canvas.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? canvas => HasOwner ? Owner.GetComponentInParent<Canvas>() : null;

    /// <summary>The rect in its own space (origin at the pivot, before rotation and scale).</summary>
    public Rect rect
    {
        get
        {
            Layout(out _, out var size);
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Axis-aligned rect in canvas units, scale applied, rotation ignored.</summary>
    public Rect GetCanvasRect()
    {
        var r = rect;
        Vector2 a = r.Min, b = r.Max;
        for (var t = this; t != null; t = t.ParentRect)
        {
            t.Layout(out var pivotPos, out _);
            var s = t.OwnScale;
            a = pivotPos + s * a;
            b = pivotPos + s * b;
        }
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Rect GetScreenRect()
    {
        var c = GetCanvasRect();
        float f = ScaleFactor;
        return new Rect(c.X * f, c.Y * f, c.Width * f, c.Height * f);
    }

    public Vector2 GetScreenCentre() => GetScreenRect().Center;

    /// <summary>From this object's own space to canvas units, rotation included (for drawing turned widgets).</summary>
    public Matrix3x2 GetLocalToCanvasMatrix()
    {
        var m = Matrix3x2.Identity;
        for (var t = this; t != null; t = t.ParentRect)
        {
            t.Layout(out var pivotPos, out _);
            var local = Matrix3x2.CreateScale(t.OwnScale) * Matrix3x2.CreateRotation(t.OwnRotation * MathUtil.Deg2Rad);
            local.Translation = pivotPos;
            m *= local;
        }
        return m;
    }

    /// <summary>From this object's own space to screen pixels, rotation included.</summary>
    public Matrix3x2 GetLocalToScreenMatrix() => GetLocalToCanvasMatrix() * Matrix3x2.CreateScale(ScaleFactor);

    internal float ScaleFactor => canvas?.scaleFactor ?? CanvasScaling.Factor(DefaultReferenceWidth);

    private const float DefaultReferenceWidth = 720f;

    // The rect the anchors refer to; null when this is the canvas object or hangs under a non-UI object.
    private RectTransform? ParentRect => IsCanvasRoot ? null : HasOwner ? Owner.Parent?.GetComponent<RectTransform>() : null;

    private bool IsCanvasRoot => HasOwner && Owner.GetComponent<Canvas>() is { IsRoot: true };

    private Vector2 OwnScale
    {
        get
        {
            if (IsCanvasRoot || !HasOwner) return Vector2.One;
            var s = Owner.Transform.LocalScale;
            return new Vector2(s.X, s.Y);
        }
    }

    private float OwnRotation => IsCanvasRoot || !HasOwner ? 0f : Owner.Transform.LocalRotation;

    private Rect CanvasSpace()
    {
        var c = canvas;
        if (c != null) return c.CanvasRect;
        return CanvasScaling.CanvasRect(DefaultReferenceWidth);
    }

    /// <summary>Own size, and where the pivot sits in the parent's space (canvas space for the top object).</summary>
    private void Layout(out Vector2 pivotPos, out Vector2 size)
    {
        if (IsCanvasRoot)
        {
            var cr = CanvasSpace();
            size = new Vector2(cr.Width, cr.Height);
            pivotPos = pivot * size;
            return;
        }
        var parent = ParentRect;
        var p = parent?.rect ?? CanvasSpace();
        var pSize = new Vector2(p.Width, p.Height);
        var aMin = p.Min + anchorMin * pSize;
        var aMax = p.Min + anchorMax * pSize;
        size = aMax - aMin + sizeDelta;
        pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
    }
}
