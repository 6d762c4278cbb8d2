using System.Numerics;

namespace BusCity.Game.Catalogue;

/// <summary>
/// One car picture and its body: size, brake lights (sprite and how far back) and the turn lamps'
/// position on the right side (mirrored to the left; front and rear at ±Y). Art with its own colours
/// (<see cref="OwnPaint"/>) is never tinted. A <see cref="CityBus"/> lets passengers off at the stops it passes.
/// </summary>
public sealed record CarModel(string Art, Vector2 Size, string Lights, float LightsY, Vector2 Lamp, bool OwnPaint = false, bool CityBus = false);
