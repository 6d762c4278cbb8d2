using BusCity.Runtime;

namespace BusCity.Game.Catalogue;

/// <summary>One template of the traffic library: its name, picture and body, its paint (ignored for
/// own-colour art) and where it may turn up.</summary>
public sealed record CarRecord(string Name, CarModel Model, Color Paint, CarRoles Roles)
{
    public bool Has(CarRoles role) => (Roles & role) == role;
}
