namespace BusCity.Game;

/// <summary>A named marker at a cell, found in <see cref="LevelLayout.Named"/>.</summary>
public sealed record NameSpec(string Name, MapCell Cell, int Line);
