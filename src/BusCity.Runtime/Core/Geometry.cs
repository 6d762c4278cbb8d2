/*
 * Provides immutable colour and rectangle values plus float helpers for angles, clamping,
 * interpolation and vector conversion. It holds no changing state, so results depend on the
 * arguments alone. SignedAngle takes its size from Angle and only picks the sign.
 */
using System.Numerics;

namespace BusCity.Runtime;

public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Takes six or eight hex digits after any leading '#'; the fourth pair is alpha, which is 1
    /// when absent. "#FF8000" gives R 255/255 = 1, G 128/255 ≈ 0.502 and B 0.
    /// </summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8) throw new FormatException($"bad colour \"{hex}\"");
        float P(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Color(P(0), P(2), P(4), h.Length == 8 ? P(6) : 1f);
    }

    /// <summary>
    /// t is not clamped here, unlike in MathUtil.Lerp, so t = 1.5 from 0 to 1 gives 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Axis-aligned rectangle; in screen space the origin is the bottom-left corner, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two touching rectangles
    /// is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Unsigned angle in degrees between two directions; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1 or -1, where Acos returns NaN, hence the clamp.
        float dot = Math.Clamp(Vector2.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Signed angle from the first direction to the second; negative when clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float a = Angle(from, to);
        float cross = from.X * to.Y - from.Y * to.X;
        return cross >= 0f ? a : -a;
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>
    /// Lands exactly on the target: with maxDelta 3, going from 2 to 10 yields 5, 8, then 10.
    /// </summary>
    public static float MoveTowards(float cur, float target, float maxDelta) =>
        MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);
}
