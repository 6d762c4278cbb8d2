using System.Globalization;
using BusCity.Game.Catalogue;
using BusCity.Runtime;

namespace BusCity.Game;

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

    /// <summary>
    /// These figures inside a catalogue record's limits: each maximum is the record's (maxima never change)
    /// and no current figure exceeds it.
    /// </summary>
    public BusFigures Within(BusFigures limits) => new(
        Math.Min(Engine, limits.EngineMax), limits.EngineMax,
        Math.Min(Brakes, limits.BrakesMax), limits.BrakesMax,
        Math.Min(Body, limits.BodyMax), limits.BodyMax,
        Math.Min(Seats, limits.SeatsMax), limits.SeatsMax);

    public override string ToString() => string.Join("_", Engine, EngineMax, Brakes, BrakesMax, Body, BodyMax, Seats, SeatsMax);

    /// <summary>The stored figures of a bus; a value not in the format gives the catalogue default
    /// (logged once) instead of breaking the level or the garage.</summary>
    public static BusFigures ForBus(int bus)
    {
        if (!BusCatalogue.IsBus(bus)) bus = 0;
        string key = UnlockBuses.FiguresKey(bus);
        string stored = Prefs.GetString(key, "");
        if (TryParse(stored, out var f))
        {
            var within = f.Within(BusCatalogue.All[bus].Defaults);
            if (within != f) Log.Once("figures:" + key, $"save data: \"{key}\" holds \"{stored}\", beyond the bus's limits; using \"{within}\"");
            return within;
        }
        Log.Once("figures:" + key, $"save data: \"{key}\" holds \"{stored}\", not eight numbers; using the catalogue figures");
        TryParse(UnlockBuses.DefaultFigures(bus), out f);
        return f;
    }
}
