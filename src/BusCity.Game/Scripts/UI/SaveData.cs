using System.Globalization;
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
    }

    /// <summary>A store from the five-bus days gains the newer buses, not owned, with default figures.</summary>
    public static void UpdateVersion()
    {
        Prefs.SetString(SaveKeys.PurchasedBuses, Prefs.GetString(SaveKeys.PurchasedBuses) + new string('0', BusCatalogue.Count - FiveBusDays));
        for (int bus = FiveBusDays; bus < BusCatalogue.Count; bus++) Prefs.SetString(FiguresKey(bus), DefaultFigures(bus));
    }
}

/// <summary>The eight figures of one bus: engine, brakes, body, seats, each with its maximum.</summary>
public readonly record struct BusFigures(int Engine, int EngineMax, int Brakes, int BrakesMax, int Body, int BodyMax, int Seats, int SeatsMax)
{
    public int this[int i] => i switch
    {
        0 => Engine, 1 => EngineMax, 2 => Brakes, 3 => BrakesMax,
        4 => Body, 5 => BodyMax, 6 => Seats, 7 => SeatsMax,
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };

    public static bool TryParse(string? value, out BusFigures figures)
    {
        figures = default;
        if (string.IsNullOrEmpty(value)) return false;
        var parts = value.Split('_');
        if (parts.Length != 8) return false;
        var n = new int[8];
        for (int i = 0; i < 8; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) return false;
        figures = new BusFigures(n[0], n[1], n[2], n[3], n[4], n[5], n[6], n[7]);
        return true;
    }

    public override string ToString() => string.Join("_", Engine, EngineMax, Brakes, BrakesMax, Body, BodyMax, Seats, SeatsMax);

    /// <summary>The stored figures of a bus; a value not in the format gives the catalogue default
    /// (logged once) instead of breaking the level or the garage.</summary>
    public static BusFigures ForBus(int bus)
    {
        if (!BusCatalogue.IsBus(bus)) bus = 0;
        string key = UnlockBuses.FiguresKey(bus);
        string stored = Prefs.GetString(key, "");
        if (TryParse(stored, out var f)) return f;
        Log.Once("figures:" + key, $"save data: \"{key}\" holds \"{stored}\", not eight numbers; using the catalogue figures");
        TryParse(UnlockBuses.DefaultFigures(bus), out f);
        return f;
    }
}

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

/// <summary>The menu's coin labels.</summary>
public sealed class CoinsCounter : Behaviour
{
    public List<Label> labels = new();
    public int coins;

    protected override void Start()
    {
        if (!Prefs.HasKey(SaveKeys.Coins)) Prefs.SetInt(SaveKeys.Coins, 0);
        UpdateLabels();
    }

    public void UpdateLabels()
    {
        coins = Prefs.GetInt(SaveKeys.Coins, 0);
        string text = HUDController.Number(coins);
        foreach (var l in labels) if (l != null) l.text = text;
    }

    public void AddCoins(int extra)
    {
        Prefs.SetInt(SaveKeys.Coins, Prefs.GetInt(SaveKeys.Coins, 0) + extra);
        UpdateLabels();
    }
}

/// <summary>Wipes the progress back to a new player's.</summary>
public sealed class ResetButton : Behaviour
{
    public void UpAsButton() => ResetProgress();

    public static void ResetProgress()
    {
        Prefs.SetInt(SaveKeys.SelectedBus, 0);
        Prefs.SetString(SaveKeys.PurchasedBuses, UnlockBuses.FirstOwnership);
        UnlockBuses.WriteAllDefaultFigures();
        Prefs.SetString(SaveKeys.PurchasedMaps, UnlockLevels.FirstMaps);
        Prefs.SetInt(SaveKeys.Coins, 0);
        Prefs.DeleteKey(SaveKeys.Language);
        Prefs.SetInt(SaveKeys.WithoutGuide, 0);
        Camera.main?.GetComponent<CoinsCounter>()?.UpdateLabels();
    }
}

/// <summary>Development aid: unlocks money, maps or buses when the scene asks for it.</summary>
public sealed class DebugUnlocker : Behaviour
{
    public bool unlockMoney;
    public bool unlockMaps;
    public bool unlockBuses;

    protected override void Start()
    {
        if (unlockMoney) Prefs.SetInt(SaveKeys.Coins, 100000);
        if (unlockMaps) Prefs.SetString(SaveKeys.PurchasedMaps, UnlockLevels.FirstMaps);
        if (unlockBuses) Prefs.SetString(SaveKeys.PurchasedBuses, new string('1', BusCatalogue.Count));
    }
}

/// <summary>The hand-over from the garage's Start button into the level state.</summary>
public static class LevelEntry
{
    /// <summary>Fare and the selected bus's figures into the level state (only for a fare of 1 or more).</summary>
    public static void HandOver(int price)
    {
        if (price < 1) return;
        CommonVariables.price = price;
        int bus = Prefs.GetInt(SaveKeys.SelectedBus, 0);
        var f = BusFigures.ForBus(bus);
        CommonVariables.engine = f.Engine;
        CommonVariables.brakes = f.Brakes;
        CommonVariables.bodyHardness = f.Body;
        CommonVariables.bodyHardnessReserve = f.Body;
        CommonVariables.numberOfSeats = f.Seats;
    }
}
