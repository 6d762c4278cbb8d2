namespace BusCity.Game.MenuScreens;

/// <summary>What buses and maps cost (docs/economy.md gives the reasoning; the fares are in LevelScenes).</summary>
public static class Economy
{
    /// <summary>Bus prices by garage card position: each card further along the row is a dearer bus.</summary>
    public static readonly int[] BusPriceByCard = { 0, 300, 700, 1200, 2000, 3000, 4500, 6500, 9000 };

    /// <summary>Map prices by map index (map 0 is never sold; map 1 is also given away by the driving school).</summary>
    public static readonly int[] MapPrice = { 0, 100, 400, 900, 1800, 3000, 4500 };

    public static int BusPrice(int bus) => BusPriceByCard[UnlockBuses.BusToCard(bus)];
}
