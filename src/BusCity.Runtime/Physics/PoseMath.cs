using System.Runtime.CompilerServices;

namespace BusCity.Runtime;

/// <summary>Angles and parent-chain fingerprints shared by the registry and the step sync.</summary>
internal static class PoseMath
{
    /// <summary>The backend angle (radians, unbounded) nearest to <paramref name="current"/> for a
    /// transform rotation in degrees, so joint angles do not jump by a full turn on a teleport.</summary>
    public static float ContinuousAngle(float current, float degrees) =>
        current + DeltaAngle(current * MathUtil.Rad2Deg, degrees) * MathUtil.Deg2Rad;

    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>
    /// Sum of MoveVersion from the object up to (not including) <paramref name="stop"/>, and a hash of
    /// the whole parent chain so reparenting is noticed too.
    /// </summary>
    public static int Chain(SceneObject o, SceneObject? stop, out int versionBelowStop, out bool reachedStop)
    {
        int hash = 17, version = 0;
        bool below = true;
        reachedStop = false;
        for (var x = o; x != null; x = x.Parent)
        {
            if (x == stop) { below = false; reachedStop = true; }
            if (below) version += x.MoveVersion;
            hash = hash * 31 + RuntimeHelpers.GetHashCode(x);
        }
        versionBelowStop = version;
        return hash;
    }

    /// <summary>The move versions from <paramref name="o"/> up to, not including, <paramref name="stop"/>:
    /// <see cref="Chain"/>'s version below the stop, for a chain known to be unchanged.</summary>
    public static int VersionBelow(SceneObject o, SceneObject stop)
    {
        int version = 0;
        for (var x = o; x != null && x != stop; x = x.Parent) version += x.MoveVersion;
        return version;
    }

    /// <summary>Key of an unordered collider pair: the two ids, smaller first.</summary>
    public static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
