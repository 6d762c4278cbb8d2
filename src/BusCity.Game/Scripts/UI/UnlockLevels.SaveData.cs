using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The level map's save-data upkeep.</summary>
public sealed partial class UnlockLevels : Behaviour
{
    public const string FirstMaps = "2100000";

    public static void EnsureSaveData()
    {
        if (!Prefs.HasKey(SaveKeys.PurchasedMaps)) Prefs.SetString(SaveKeys.PurchasedMaps, FirstMaps);
        else if (Prefs.GetString(SaveKeys.PurchasedMaps).Length == 6) UpdateVersion();
    }

    /// <summary>A store from the six-map days puts the seventh map on sale.</summary>
    public static void UpdateVersion() => Prefs.SetString(SaveKeys.PurchasedMaps, Prefs.GetString(SaveKeys.PurchasedMaps) + "1");
}
