namespace BusCity.Game;

/// <summary>A single tree at a (possibly fractional) cell coordinate.</summary>
public sealed record TreeSpec(float Col, float Row, int Line);
