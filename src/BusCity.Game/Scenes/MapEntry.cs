namespace BusCity.Game.Scenes;

/// <summary>
/// One map of the level map, as its level file describes it: the scene "Level_N" at index N, its names in
/// both languages, what a boarding passenger pays, what the map costs and its flags. A file that cannot be
/// read is still a map (its card says it is damaged): <see cref="File"/> is null and <see cref="ReadError"/> says why.
/// </summary>
public sealed record MapEntry(int Index, string Scene, string Path, LevelFile? File, string? ReadError)
{
    /// <summary>The map's name in Russian and English: each falls back on the other; null when the file names neither.</summary>
    public (string Ru, string En)? Title =>
        File is { } f && (f.TitleRu ?? f.Title) is { } ru ? (ru, f.Title ?? ru) : null;

    /// <summary>Coins a boarding passenger pays (0 when the file gives no fare, which the validator refuses).</summary>
    public int Fare => File?.Fare ?? 0;

    /// <summary>Coins the level map asks for the map (0 when the file gives none, which the validator refuses on later maps).</summary>
    public int Price => File?.Price ?? 0;

    /// <summary>The guided lesson: its own windows, a clock it starts itself, the gift of the next map.</summary>
    public bool Tutorial => File?.Tutorial ?? false;

    /// <summary>Cars far from the bus stand still.</summary>
    public bool IdleTraffic => File?.IdleTraffic ?? false;

    /// <summary>Leaving the level never asks for an advertisement.</summary>
    public bool NoAds => File?.NoAds ?? false;
}
