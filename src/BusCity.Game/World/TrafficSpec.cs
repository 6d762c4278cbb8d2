namespace BusCity.Game;

/// <summary>A road spawner: up to two cars on straight X Y, one heading <see cref="Facing"/>, one the other way.</summary>
public sealed record TrafficSpec(MapCell Cell, MapDir Facing, float Chance, int Line);
