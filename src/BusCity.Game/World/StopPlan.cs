namespace BusCity.Game;

/// <summary>What a level file says about its stops and its route.</summary>
public sealed class StopPlan
{
    public List<StopSpec> Stops { get; } = new();
    /// <summary>Stop names in serving order; null until a route line is read.</summary>
    public List<string>? Route { get; set; }
    public int RouteLine { get; set; }

    public StopSpec? Find(string name) => Stops.Find(s => s.Name == name);
}
