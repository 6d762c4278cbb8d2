namespace BusCity.Runtime;

public sealed class EngineOptions
{
    /// <summary>Where the save data lives; null keeps the store in memory only. One engine owns a data
    /// folder at a time: a second one there reads the save but never writes it.</summary>
    public string? PreferencesFile { get; init; }
    public int? Seed { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}
