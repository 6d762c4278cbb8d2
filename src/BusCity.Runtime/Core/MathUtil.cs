/*
 * Float and vector helpers without state: angles come out in degrees, and Lerp limits its factor
 * through Clamp01, so it never extrapolates.
 */
using System.Numerics;

namespace BusCity.Runtime;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Unsigned angle in degrees between two directions; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector2.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Signed angle from the first direction to the second; negative when clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float a = Angle(from, to);
        float cross = from.X * to.Y - from.Y * to.X;
        // A zero cross product counts as positive, so opposite directions give 180, not -180. From
        // (1, 0) to (0, -1) the cross is -1, giving -90.
        return cross >= 0f ? a : -a;
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>
    /// maxDelta is expected to be non-negative; a negative one steps away from the target.
    /// </summary>
    public static float MoveTowards(float cur, float target, float maxDelta) =>
        MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);
}
