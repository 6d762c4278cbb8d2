using BusCity.Game.Catalogue;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The garage's view of the bus catalogue and its save-data upkeep (its screen logic lives with the garage).</summary>
public sealed partial class UnlockBuses : Behaviour
{
    /// <summary>Default figures of the buses in card-position order.</summary>
    public static readonly IReadOnlyList<string> defaultProperties =
        BusCatalogue.CardOrder.Select(bus => BusCatalogue.All[bus].Defaults.ToString()).ToArray();

    /// <summary>A new player's "PurchasedBuses": only the buses that cost nothing are owned.</summary>
    public static readonly string FirstOwnership = BusCatalogue.FirstOwnership();

    /// <summary>How many buses a store from the five-bus days knew.</summary>
    public const int FiveBusDays = 5;

    /// <summary>Card position to bus index; a position outside the row gives bus 0.</summary>
    public static int CardToBus(int position) => BusCatalogue.BusAtCard(position);

    /// <summary>Bus index to card position; a bus outside the catalogue gives position 0.</summary>
    public static int BusToCard(int bus) => BusCatalogue.CardOf(bus);

    public static string FiguresKey(int bus) => SaveKeys.BusProperties(bus);

    public static string DefaultFigures(int bus) => defaultProperties[BusToCard(bus)];

    public static void WriteAllDefaultFigures()
    {
        for (int bus = 0; bus < BusCatalogue.Count; bus++) Prefs.SetString(FiguresKey(bus), DefaultFigures(bus));
    }

    /// <summary>First-use keys of the garage, and the five-bus migration.</summary>
    public static void EnsureSaveData()
    {
        if (!Prefs.HasKey(SaveKeys.SelectedBus)) Prefs.SetInt(SaveKeys.SelectedBus, 0);
        if (!Prefs.HasKey(FiguresKey(0))) WriteAllDefaultFigures();
        if (!Prefs.HasKey(SaveKeys.PurchasedBuses)) Prefs.SetString(SaveKeys.PurchasedBuses, FirstOwnership);
        else if (Prefs.GetString(SaveKeys.PurchasedBuses).Length == FiveBusDays) UpdateVersion();
        SaveData.SelectedBus();
    }

    /// <summary>A store from the five-bus days gains the newer buses, not owned, with default figures.</summary>
    public static void UpdateVersion()
    {
        Prefs.SetString(SaveKeys.PurchasedBuses, Prefs.GetString(SaveKeys.PurchasedBuses) + new string('0', BusCatalogue.Count - FiveBusDays));
        for (int bus = FiveBusDays; bus < BusCatalogue.Count; bus++) Prefs.SetString(FiguresKey(bus), DefaultFigures(bus));
    }
}
