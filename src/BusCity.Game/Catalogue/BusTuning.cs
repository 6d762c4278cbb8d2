namespace BusCity.Game.Catalogue;

/// <summary>
/// How a bus's engine and brakes figures become its drive forces: forward force = engine /
/// <see cref="EnginePerForce"/> − <see cref="EngineOffset"/>, brake force = brakes /
/// <see cref="BrakesPerForce"/> − <see cref="BrakesOffset"/>; the steering force is fixed per bus.
/// Each bus has its own line, fitted to its figures' range and its body's mass.
/// </summary>
public readonly record struct BusTuning(float EnginePerForce, float EngineOffset, float BrakesPerForce, float BrakesOffset, float Steering)
{
    public float Forward(float engine) => engine / EnginePerForce - EngineOffset;

    public float Brake(float brakes) => brakes / BrakesPerForce - BrakesOffset;
}
