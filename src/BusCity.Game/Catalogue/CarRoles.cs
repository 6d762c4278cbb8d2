namespace BusCity.Game.Catalogue;

/// <summary>Where a car of the traffic library may turn up; each spawner draws from the cars with its role.</summary>
[Flags]
public enum CarRoles
{
    None = 0,
    /// <summary>Driving in the road traffic.</summary>
    Traffic = 1,
    /// <summary>In a kerbside parking row: short enough for its bay.</summary>
    RowParking = 2,
    /// <summary>In a single parking place, which also takes vans and pickups.</summary>
    SingleParking = 4,
}
