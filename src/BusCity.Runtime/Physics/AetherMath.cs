/*
 * Converts vectors between System.Numerics and Aether, and maps them through a backend transform
 * or back.
 */
using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace BusCity.Runtime;

internal static class AetherMath
{
    public static AVec ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVec v) => new(v.X, v.Y);

    /// <summary>
    /// Rotates, then translates: with q.R = 0 and q.i = 1, (1, 0) lands at p + (0, 1).
    /// </summary>
    public static AVec Apply(in AXf xf, AVec v) =>
        new(xf.q.R * v.X - xf.q.i * v.Y + xf.p.X, xf.q.i * v.X + xf.q.R * v.Y + xf.p.Y);

    public static AVec Rotate(in AXf xf, AVec v) => new(xf.q.R * v.X - xf.q.i * v.Y, xf.q.i * v.X + xf.q.R * v.Y);

    public static AVec ApplyInverse(in AXf xf, AVec v)
    {
        // Translation comes off first; the transposed rotation then undoes q, provided q has unit
        // length.
        float x = v.X - xf.p.X, y = v.Y - xf.p.Y;
        return new AVec(xf.q.R * x + xf.q.i * y, -xf.q.i * x + xf.q.R * y);
    }
}
