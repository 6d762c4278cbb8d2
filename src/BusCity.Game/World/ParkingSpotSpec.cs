namespace BusCity.Game;

/// <summary>One parking place at a fractional cell coordinate, the car facing <see cref="Facing"/>.</summary>
public sealed record ParkingSpotSpec(float Col, float Row, MapDir Facing, int Line);
