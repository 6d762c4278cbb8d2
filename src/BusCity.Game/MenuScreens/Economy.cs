using BusCity.Game.Catalogue;

namespace BusCity.Game.MenuScreens;

/// <summary>What buses and maps cost (docs/economy.md gives the reasoning; the fares are in LevelScenes).</summary>
public static class Economy
{
    /// <summary>Bus prices by garage card position, from the bus records: each card further along the row is a dearer bus.</summary>
    public static readonly IReadOnlyList<int> BusPriceByCard = BusCatalogue.CardOrder.Select(bus => BusCatalogue.All[bus].Price).ToArray();

    /// <summary>Map prices by map index (map 0 is never sold; map 1 is also given away by the driving school).</summary>
    public static readonly int[] MapPrice = { 0, 100, 400, 900, 1800, 3000, 4500 };

    /// <summary>The price of a bus index; outside the catalogue, the first bus's.</summary>
    public static int BusPrice(int bus) => BusCatalogue.Get(bus).Price;
}
