namespace BusCity.Game;

/// <summary>What a level file says about its traffic.</summary>
public sealed class TrafficPlan
{
    public List<TrafficSpec> Spawners { get; } = new();
    public List<ParkingRowSpec> Rows { get; } = new();
    public List<ParkingSpotSpec> Spots { get; } = new();
    public List<(MapCell Cell, int Line)> Clearings { get; } = new();
    /// <summary>The level's traffic mix; none draws evenly from the library.</summary>
    public TrafficMix? Mix { get; set; }
    public int MixLine { get; set; }
}
