using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Whether a point lies on the asphalt: inside a road piece and outside its pavement.</summary>
public static class Carriageway
{
    private const float Probe = 0.01f;

    /// <summary>True when the point is on a road piece and in none of its sidewalk zones. The
    /// scratch list is the caller's, so that a look allocates nothing.</summary>
    public static bool Contains(Vector2 p, List<Collider> scratch)
    {
        if (Physics2D.OverlapPoint(p, 1 << Layers.Road) == null) return false;
        Physics2D.OverlapCircle(p, Probe, scratch, 1 << Layers.Default);
        foreach (var c in scratch)
            if (c.Owner.CompareTag("Sidewalk")) return false;
        return true;
    }
}
