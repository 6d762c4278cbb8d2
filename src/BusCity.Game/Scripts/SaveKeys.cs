using System.Globalization;

namespace BusCity.Game;

/// <summary>
/// The keys of the player's save data. The strings are the save format: a store written by any earlier
/// build must keep reading the same, so they never change.
/// </summary>
public static class SaveKeys
{
    /// <summary>The coin balance (int).</summary>
    public const string Coins = "Coins";

    /// <summary>Bus index of the bus the player drives (int).</summary>
    public const string SelectedBus = "SelectedBus";

    /// <summary>One character per bus index, "1" owned (string).</summary>
    public const string PurchasedBuses = "PurchasedBuses";

    /// <summary>One character per map index: "0" locked, "1" for sale, "2" playable (string).</summary>
    public const string PurchasedMaps = "PurchasedMaps";

    /// <summary>"Russian" or anything else for English; absent until the player chooses (string).</summary>
    public const string Language = "Language";

    /// <summary>How often the swipe hint has played (int).</summary>
    public const string WithoutGuide = "WithoutGuide";

    /// <summary>1 (or absent) plays the music, 0 silences it (int).</summary>
    public const string MusicOn = "MusicOn";

    /// <summary>1 (or absent) plays the sounds, 0 silences them (int).</summary>
    public const string SoundOn = "SoundOn";

    /// <summary>A bus's eight figures joined by "_" (string): "BusProperties_" and the bus number, its index plus one.</summary>
    public static string BusProperties(int bus) => "BusProperties_" + (bus + 1).ToString(CultureInfo.InvariantCulture);
}
