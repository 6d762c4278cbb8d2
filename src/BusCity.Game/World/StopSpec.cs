namespace BusCity.Game;

/// <summary>A bus stop beside straight X Y, serving traffic travelling <see cref="Facing"/>.</summary>
public sealed record StopSpec(string Name, MapCell Cell, MapDir Facing, bool HighExitChance, int Line);
