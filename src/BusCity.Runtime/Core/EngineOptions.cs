namespace BusCity.Runtime;

public sealed class EngineOptions
{
    /// <summary>Where the save data lives; null keeps the store in memory only.</summary>
    public string? PreferencesFile { get; init; }
    public int? Seed { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}
