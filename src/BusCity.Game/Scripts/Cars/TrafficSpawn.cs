using System.Numerics;
using BusCity.Game.Catalogue;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Puts up to two driving cars on a road while the level is built: one at each spawn point, each
/// with the spawner's chance. On a road with two lanes each way both cars move over to the outer
/// lanes together, half the time. Nothing spawns later.
/// </summary>
public sealed class TrafficSpawn : Behaviour
{
    public bool disable;
    public float chance = 0.6f;
    public bool wideRoad;
    /// <summary>Where the first car stands, facing its way (the inner lane along the spawner's up axis).</summary>
    public SceneObject? leftSpawn;
    /// <summary>Where the second car stands (the inner lane of the other direction).</summary>
    public SceneObject? rightSpawn;

    /// <summary>How far the outer lane of a wide road lies beyond the inner one.</summary>
    public const float WideOffset = 1.5f;

    /// <summary>How many library templates road traffic draws from.</summary>
    public static int Templates => CarCatalogue.With(CarRoles.Traffic).Count;

    protected override void Awake()
    {
        if (disable) return;
        // A scene without the level's library (a bare map in a test or tool) spawns nothing.
        var cars = TrafficLibrary.OfScene()?.CarsFor(CarRoles.Traffic);
        if (cars == null || cars.Count == 0) return;
        float offset = 0f;
        if (wideRoad && Rng.Value() > 0.5f) offset = WideOffset;
        var right = new Vector3(transform.Right, 0f);
        if (Rng.Value() < chance) Spawn(cars, leftSpawn!, right * offset);
        if (Rng.Value() < chance) Spawn(cars, rightSpawn!, -right * offset);
    }

    private void Spawn(IReadOnlyList<SceneObject> cars, SceneObject point, Vector3 shift)
    {
        var template = cars[Rng.Range(0, cars.Count - 1)];
        var car = Clone(template, point.Transform.Position + shift, point.Transform.Rotation);
        car.GetComponent<CarController>()!.enabled = true;
        car.GetComponent<CarAIKeys>()!.enabled = true;
    }
}
