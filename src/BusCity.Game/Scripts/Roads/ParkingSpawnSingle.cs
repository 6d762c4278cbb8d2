using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>A single parking place (this object's position and heading), filled at random before the first frame.</summary>
public sealed class ParkingSpawnSingle : Behaviour
{
    /// <summary>Single places also take vans and pickups.</summary>
    public const int Templates = 23;

    protected override void Start()
    {
        if (!(Rng.Value() > ParkingSpawn.EmptyBelow)) return;
        // A scene without the level's library (a bare map in a test or tool) spawns nothing.
        var cars = Camera.main?.Owner.GetComponent<TrafficLibrary>()?.cars;
        if (cars == null || cars.Count == 0) return;
        Clone(cars[Rng.Range(0, Templates - 1)], transform.Position, transform.Rotation);
    }
}
