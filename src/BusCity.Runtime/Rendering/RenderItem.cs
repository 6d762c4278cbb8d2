using System.Numerics;

namespace BusCity.Runtime.Rendering;

/// <summary>
/// One thing to draw, in screen pixels of the game area (origin bottom-left, y up, angles anticlockwise).
/// Which fields mean something depends on <see cref="Kind"/>; the rest are zero.
/// </summary>
public struct RenderItem
{
    public RenderItemKind Kind;
    /// <summary>The component it comes from (SpriteRenderer, WorldText, Image or Label); a key for host caches.</summary>
    public Component Source;
    /// <summary>Quad, RadialFill: the picture; null draws a plain rectangle of <see cref="Color"/>.</summary>
    public Sprite? Sprite;
    /// <summary>Tint (straight alpha, not clamped); never fully transparent.</summary>
    public Color Color;

    /// <summary>Quad: where <see cref="Pivot"/> of the quad sits. WorldText: the anchor point. Label: the rect's pivot.
    /// RadialFill: the rect's centre.</summary>
    public Vector2 Position;
    /// <summary>Quad, RadialFill: on-screen size in pixels.</summary>
    public Vector2 Size;
    /// <summary>Quad: the point of the picture placed at <see cref="Position"/>, fractions from its bottom-left
    /// before mirroring; a mirrored picture is mirrored about it.</summary>
    public Vector2 Pivot;
    /// <summary>Quad, RadialFill, Label: radians, anticlockwise.</summary>
    public float Rotation;
    /// <summary>Quad: the part of the picture shown, fractions, u from the left, v from the top.</summary>
    public float U0, V0, U1, V1;
    public bool FlipX, FlipY;

    /// <summary>RadialFill: the element's own space to screen pixels.</summary>
    public Matrix3x2 Matrix;
    /// <summary>RadialFill (already fitted when the aspect is kept), Label: the rect in the element's own units.</summary>
    public Rect Rect;
    /// <summary>RadialFill: shown part, 0..1, and where it starts (0 bottom, 1 right, 2 top, 3 left).</summary>
    public float Fill;
    public int FillOrigin;

    /// <summary>WorldText, Label: never empty.</summary>
    public string? Text;
    /// <summary>WorldText: line height in screen pixels. Label: line height in canvas units.</summary>
    public float FontSize;
    /// <summary>Label: screen pixels per canvas unit of its canvas.</summary>
    public float ScaleFactor;
    /// <summary>Label: screen pixels per own unit along its x and y axes (y negative when mirrored).</summary>
    public Vector2 Scale;
    public TextAnchor Alignment;
    public bool Bold, Outline, Wrap;
}
