using System.Globalization;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The bus catalogue and the garage's save-data upkeep (its screen logic lives with the garage).</summary>
public sealed partial class UnlockBuses : Behaviour
{
    /// <summary>Default figures in card-position order.</summary>
    public static readonly IReadOnlyList<string> defaultProperties = new[]
    {
        "50_95_20_50_25_50_5_11",
        "75_150_30_60_21_80_8_15",
        "100_150_45_75_15_40_10_16",
        "95_140_40_80_15_80_12_18",
        "120_180_40_75_75_120_20_32",
        "135_200_50_90_25_50_40_64",
        "130_250_50_85_65_130_62_87",
        "280_400_80_130_60_100_38_50",
        "240_360_70_115_10_60_42_65",
    };

    private static readonly int[] PositionToBus = { 0, 1, 5, 2, 3, 6, 7, 8, 4 };
    private static readonly int[] BusToPosition = { 0, 1, 3, 4, 8, 2, 5, 6, 7 };

    public const string FirstOwnership = "100000000";

    /// <summary>Card position (0-8) to bus index; anything outside 1-8 gives bus 0.</summary>
    public static int CardToBus(int position) => position >= 1 && position <= 8 ? PositionToBus[position] : 0;

    /// <summary>Bus index (0-8) to card position; anything outside 1-8 gives position 0.</summary>
    public static int BusToCard(int bus) => bus >= 1 && bus <= 8 ? BusToPosition[bus] : 0;

    public static string FiguresKey(int bus) => "BusProperties_" + (bus + 1).ToString(CultureInfo.InvariantCulture);

    public static string DefaultFigures(int bus) => defaultProperties[BusToCard(bus)];

    public static void WriteAllDefaultFigures()
    {
        for (int bus = 0; bus < 9; bus++) Prefs.SetString(FiguresKey(bus), DefaultFigures(bus));
    }

    /// <summary>First-use keys of the garage, and the five-bus migration.</summary>
    public static void EnsureSaveData()
    {
        if (!Prefs.HasKey("SelectedBus")) Prefs.SetInt("SelectedBus", 0);
        if (!Prefs.HasKey("BusProperties_1")) WriteAllDefaultFigures();
        if (!Prefs.HasKey("PurchasedBuses")) Prefs.SetString("PurchasedBuses", FirstOwnership);
        else if (Prefs.GetString("PurchasedBuses").Length == 5) UpdateVersion();
    }

    /// <summary>A store from the five-bus days gains the four newer buses, not owned, with default figures.</summary>
    public static void UpdateVersion()
    {
        Prefs.SetString("PurchasedBuses", Prefs.GetString("PurchasedBuses") + "0000");
        Prefs.SetString("BusProperties_6", defaultProperties[2]);
        Prefs.SetString("BusProperties_7", defaultProperties[5]);
        Prefs.SetString("BusProperties_8", defaultProperties[6]);
        Prefs.SetString("BusProperties_9", defaultProperties[7]);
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
        if (bus < 0 || bus > 8) bus = 0;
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
        if (!Prefs.HasKey("PurchasedMaps")) Prefs.SetString("PurchasedMaps", FirstMaps);
        else if (Prefs.GetString("PurchasedMaps").Length == 6) UpdateVersion();
    }

    /// <summary>A store from the six-map days puts the seventh map on sale.</summary>
    public static void UpdateVersion() => Prefs.SetString("PurchasedMaps", Prefs.GetString("PurchasedMaps") + "1");
}

/// <summary>The menu's coin labels.</summary>
public sealed class CoinsCounter : Behaviour
{
    public List<Label> labels = new();
    public int coins;

    protected override void Start()
    {
        if (!Prefs.HasKey("Coins")) Prefs.SetInt("Coins", 0);
        UpdateLabels();
    }

    public void UpdateLabels()
    {
        coins = Prefs.GetInt("Coins", 0);
        string text = HUDController.Number(coins);
        foreach (var l in labels) if (l != null) l.text = text;
    }

    public void AddCoins(int extra)
    {
        Prefs.SetInt("Coins", Prefs.GetInt("Coins", 0) + extra);
        UpdateLabels();
    }
}

/// <summary>Wipes the progress back to a new player's.</summary>
public sealed class ResetButton : Behaviour
{
    public void UpAsButton() => ResetProgress();

    public static void ResetProgress()
    {
        Prefs.SetInt("SelectedBus", 0);
        Prefs.SetString("PurchasedBuses", UnlockBuses.FirstOwnership);
        UnlockBuses.WriteAllDefaultFigures();
        Prefs.SetString("PurchasedMaps", UnlockLevels.FirstMaps);
        Prefs.SetInt("Coins", 0);
        Prefs.DeleteKey("Language");
        Prefs.SetInt("WithoutGuide", 0);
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
        if (unlockMoney) Prefs.SetInt("Coins", 100000);
        if (unlockMaps) Prefs.SetString("PurchasedMaps", UnlockLevels.FirstMaps);
        if (unlockBuses) Prefs.SetString("PurchasedBuses", "111111111");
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
        int bus = Prefs.GetInt("SelectedBus", 0);
        var f = BusFigures.ForBus(bus);
        CommonVariables.engine = f.Engine;
        CommonVariables.brakes = f.Brakes;
        CommonVariables.bodyHardness = f.Body;
        CommonVariables.bodyHardnessReserve = f.Body;
        CommonVariables.numberOfSeats = f.Seats;
    }
}
