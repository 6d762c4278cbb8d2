using BusCity.Game.Catalogue;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>A single parking place (this object's position and heading), filled at random before the first frame
/// with a car that may park alone (vans and pickups too).</summary>
public sealed class ParkingSpawnSingle : Behaviour
{
    protected override void Start()
    {
        if (!(Rng.Value() > ParkingSpawn.EmptyBelow)) return;
        // A scene without the level's library (a bare map in a test or tool) spawns nothing.
        var cars = TrafficLibrary.OfScene()?.CarsFor(CarRoles.SingleParking);
        if (cars == null || cars.Count == 0) return;
        Clone(cars[Rng.Range(0, cars.Count - 1)], transform.Position, transform.Rotation);
    }
}
