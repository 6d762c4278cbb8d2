using System.Numerics;

namespace BusCity.Game;

/// <summary>A row of kerbside places along the right-hand kerb of traffic heading <see cref="Facing"/>.</summary>
public sealed record ParkingRowSpec(MapCell Start, MapDir Facing, IReadOnlyList<Vector2> Places, int Line);
