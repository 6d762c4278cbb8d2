using BusCity.Game.Catalogue;
using BusCity.Game.Scenes;

namespace BusCity.Game.MenuScreens;

/// <summary>What buses and maps cost (docs/economy.md gives the reasoning). A map's fare and price are lines
/// of its level file.</summary>
public static class Economy
{
    /// <summary>Bus prices by garage card position, from the bus records: each card further along the row is a dearer bus.</summary>
    public static readonly IReadOnlyList<int> BusPriceByCard = BusCatalogue.CardOrder.Select(bus => BusCatalogue.All[bus].Price).ToArray();

    /// <summary>The price of a map index from its level file (map 0 is never sold; map 1 is also given away by
    /// the driving school); 0 past the last map.</summary>
    public static int MapPrice(int map) =>
        LevelScenes.Maps is var maps && map >= 0 && map < maps.Count ? maps[map].Price : 0;

    /// <summary>The price of a bus index; outside the catalogue, the first bus's.</summary>
    public static int BusPrice(int bus) => BusCatalogue.Get(bus).Price;
}
