using System.Numerics;

namespace BusCity.Game;

/// <summary>One waypoint marker of the pedestrians' network, in world units.</summary>
public readonly record struct WalkwayMarker(Vector2 At, WalkwayKind Kind, MapCell Cell);
