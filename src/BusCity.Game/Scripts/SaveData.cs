using BusCity.Game.Catalogue;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Reads of the save keys that a damaged or hand-edited store cannot turn into nonsense: the balance
/// saturates instead of wrapping, the starter bus is always owned and the selected bus is always one the
/// player owns. A value put right is written back and logged once.
/// </summary>
public static class SaveData
{
    /// <summary>Adds to the stored balance without wrapping past the int range; the new balance.</summary>
    public static int AddCoins(long delta)
    {
        int balance = Saturate(Prefs.GetInt(SaveKeys.Coins, 0) + delta);
        Prefs.SetInt(SaveKeys.Coins, balance);
        return balance;
    }

    public static int Saturate(long value) => value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;

    /// <summary>
    /// "PurchasedBuses" with one "0" or "1" per bus and every free bus owned. A five-character value from
    /// the five-bus days is left to the garage's migration.
    /// </summary>
    public static string Ownership()
    {
        string stored = Prefs.GetString(SaveKeys.PurchasedBuses, UnlockBuses.FirstOwnership);
        if (stored.Length == UnlockBuses.FiveBusDays) return stored;
        var fixedUp = new char[BusCatalogue.Count];
        for (int i = 0; i < fixedUp.Length; i++)
            fixedUp[i] = UnlockBuses.FirstOwnership[i] == '1' || (i < stored.Length && stored[i] == '1') ? '1' : '0';
        string repaired = new(fixedUp);
        if (repaired == stored) return stored;
        Log.Once("save:" + SaveKeys.PurchasedBuses, $"save data: \"{SaveKeys.PurchasedBuses}\" held \"{stored}\"; now \"{repaired}\"");
        if (Prefs.HasKey(SaveKeys.PurchasedBuses)) Prefs.SetString(SaveKeys.PurchasedBuses, repaired);
        return repaired;
    }

    public static bool Owns(string ownership, int bus) => bus >= 0 && bus < ownership.Length && ownership[bus] == '1';

    /// <summary>
    /// The bus the player drives: the stored one when it is a bus the player owns, else the first owned
    /// bus. Before the garage has written any ownership (a level started straight from the command line)
    /// every bus of the catalogue counts as owned.
    /// </summary>
    public static int SelectedBus()
    {
        int stored = Prefs.GetInt(SaveKeys.SelectedBus, 0);
        string ownership = Prefs.HasKey(SaveKeys.PurchasedBuses) ? Ownership() : new string('1', BusCatalogue.Count);
        if (BusCatalogue.IsBus(stored) && Owns(ownership, stored)) return stored;
        int first = Math.Max(0, ownership.IndexOf('1'));
        Log.Once("save:" + SaveKeys.SelectedBus, $"save data: \"{SaveKeys.SelectedBus}\" held {stored}, not an owned bus; driving bus {first}");
        if (Prefs.HasKey(SaveKeys.SelectedBus)) Prefs.SetInt(SaveKeys.SelectedBus, first);
        return first;
    }
}
