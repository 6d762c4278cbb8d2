using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The hand-over from the garage's Start button into the level state.</summary>
public static class LevelEntry
{
    /// <summary>Fare and the selected bus's figures into the level state (only for a fare of 1 or more).</summary>
    public static void HandOver(int price)
    {
        if (price < 1) return;
        CommonVariables.price = price;
        int bus = SaveData.SelectedBus();
        var f = BusFigures.ForBus(bus);
        CommonVariables.engine = f.Engine;
        CommonVariables.brakes = f.Brakes;
        CommonVariables.bodyHardness = f.Body;
        CommonVariables.bodyHardnessReserve = f.Body;
        CommonVariables.numberOfSeats = f.Seats;
    }
}
