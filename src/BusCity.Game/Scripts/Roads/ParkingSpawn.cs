using BusCity.Game.Catalogue;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>A row of kerbside parking places, each filled at random with a car short enough for its bay while the level is built.</summary>
public sealed class ParkingSpawn : Behaviour
{
    public List<SceneObject> slots = new();

    /// <summary>A place stays empty unless its draw is above this.</summary>
    public const float EmptyBelow = 0.6f;

    protected override void Awake()
    {
        // A scene without the level's library (a bare map in a test or tool) spawns nothing.
        var cars = TrafficLibrary.OfScene()?.CarsFor(CarRoles.RowParking);
        if (cars == null || cars.Count == 0) return;
        foreach (var slot in slots)
        {
            if (!(Rng.Value() > EmptyBelow)) continue;
            var car = Clone(cars[Rng.Range(0, cars.Count - 1)], slot.Transform.Position, slot.Transform.Rotation);
            // Parked: the drive model and the AI stay off; a stop or a clearing zone removes it.
            car.AddComponent<CarDisabled>();
        }
    }
}
