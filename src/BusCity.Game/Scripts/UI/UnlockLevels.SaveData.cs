using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The level map's save-data upkeep: one character per map, as many as there are maps.</summary>
public sealed partial class UnlockLevels : Behaviour
{
    /// <summary>A fresh store: the first map playable, the second for sale, the rest locked.</summary>
    public static string FirstMaps => FirstMapsOf(MapCount);

    public static string FirstMapsOf(int maps) => maps switch
    {
        <= 0 => "",
        1 => "2",
        _ => "21" + new string('0', maps - 2),
    };

    public static void EnsureSaveData()
    {
        string? stored = Prefs.HasKey(SaveKeys.PurchasedMaps) ? Prefs.GetString(SaveKeys.PurchasedMaps) : null;
        if (string.IsNullOrEmpty(stored)) Prefs.SetString(SaveKeys.PurchasedMaps, FirstMaps);
        else if (stored.Length < MapCount) UpdateVersion();
    }

    /// <summary>A store written when there were fewer maps gains a character for each new one. One map short:
    /// the new map goes on sale at once, whatever the state of the others. More maps short: they come locked,
    /// except that the first goes on sale when the store has nothing for sale (a player who had bought every
    /// map there was would otherwise never reach the new ones). A store longer than the list is kept as it is,
    /// so maps bought while their files were there are still owned when the files come back.</summary>
    public static void UpdateVersion() =>
        Prefs.SetString(SaveKeys.PurchasedMaps, Extended(Prefs.GetString(SaveKeys.PurchasedMaps), MapCount));

    public static string Extended(string stored, int maps)
    {
        int missing = maps - stored.Length;
        if (missing <= 0) return stored;
        char first = missing == 1 || !stored.Contains('1') ? '1' : '0';
        return stored + first + new string('0', missing - 1);
    }

    /// <summary>What finishing the lesson makes of the ownership string: on a store that has bought nothing
    /// yet ("21" and then locked maps) the second map becomes playable and the third goes on sale; any other
    /// store is left alone (null).</summary>
    public static string? AfterLesson(string stored)
    {
        if (stored.Length < 2 || !stored.StartsWith("21", StringComparison.Ordinal) || stored.AsSpan(2).ContainsAnyExcept('0')) return null;
        return "22" + (stored.Length > 2 ? "1" + new string('0', stored.Length - 3) : "");
    }
}
