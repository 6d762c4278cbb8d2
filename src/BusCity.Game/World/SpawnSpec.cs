namespace BusCity.Game;

/// <summary>Where the player's bus starts, facing <see cref="Facing"/> on the right-hand lane.</summary>
public sealed record SpawnSpec(MapCell Cell, MapDir Facing, int Line);
