namespace BusCity.Game;

/// <summary>The kinds of road traffic a level's mix weighs against each other.</summary>
public enum TrafficGroup
{
    Cars,
    Vans,
    Lorries,
    Buses,
}
