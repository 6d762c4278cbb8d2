using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Where a road crosses a railway: the rails' centre and direction, for cars deciding whether to
/// drive onto it. Each crossing lists itself in its engine's <see cref="RailCrossings"/> while enabled.
/// </summary>
public sealed class RailCrossing : Behaviour
{
    /// <summary>Half the widest rail vehicle (the locomotive): what a train sweeps either side of the rails' centre.</summary>
    public static float SweptHalfWidth => Templates.RailTemplates.LocomotiveSize.X / 2f;
    /// <summary>How far along the rails either side of the road a train counts as on the crossing.</summary>
    public const float RoadHalfWidth = 4f;

    /// <summary>The rails' direction.</summary>
    public Vector2 Along => transform.Up;

    public Vector2 Centre => transform.Position.XY();

    protected override void OnEnable() => RailCrossings.Here.Add(this);

    protected override void OnDisable() => RailCrossings.Here.Remove(this);

    private readonly List<Collider> _hits = new();

    /// <summary>A rail vehicle (a kinematic body on the "Car" layer) over the road, open posts or not.</summary>
    public bool RailVehicleOn()
    {
        _hits.Clear();
        Physics2D.OverlapCircle(Centre, RoadHalfWidth, _hits, 1 << Layers.Car);
        foreach (var h in _hits)
            if (!h.isTrigger && h.attachedRigidbody is { bodyType: BodyType.Kinematic }) return true;
        return false;
    }
}
