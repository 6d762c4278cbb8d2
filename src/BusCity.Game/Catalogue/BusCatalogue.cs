using System.Globalization;

namespace BusCity.Game.Catalogue;

/// <summary>
/// The player's buses. A record's place in <see cref="All"/> is its bus index: the character of
/// "PurchasedBuses", the value of "SelectedBus" and, plus one, the suffix of its figures key. New buses
/// go at the end, so existing save data keeps meaning the same buses. The garage, its prices, the save
/// defaults, the level's bus templates and the drive tuning all read these records.
/// docs/economy.md explains the prices and figures.
/// </summary>
public static class BusCatalogue
{
    public static readonly IReadOnlyList<BusRecord> All = new BusRecord[]
    {
        new()
        {
            Name = ("Старый микроавтобус", "Old minibus"), Art = "Vehicles/bus_1", Size = new(1.1f, 2.6f),
            Mass = 0.0588f, AngularDrag = 15f, Tuning = new(35f, 1.1f, 30f, 0.1f, 1.5f),
            Defaults = new(50, 95, 20, 50, 25, 50, 5, 11), Price = 0, Card = 0,
        },
        new()
        {
            Name = ("Маршрутка", "Shuttle van"), Art = "Vehicles/bus_2", Size = new(1.15f, 2.9f),
            Mass = 0.1254f, AngularDrag = 15f, Tuning = new(40f, 1.25f, 20f, 0.7f, 3.75f),
            Defaults = new(75, 150, 30, 60, 21, 80, 8, 15), Price = 300, Card = 1,
        },
        new()
        {
            Name = ("Городской автобус", "City bus"), Art = "Vehicles/bus_3", Size = new(1.2f, 3.4f),
            Mass = 0.154f, AngularDrag = 15f, Tuning = new(25f, 3.03f, 10f, 2.9f, 6f),
            Defaults = new(95, 140, 40, 80, 15, 80, 12, 18), Price = 1200, Card = 3,
        },
        new()
        {
            Name = ("Низкопольный автобус", "Low-floor bus"), Art = "Vehicles/bus_4", Size = new(1.2f, 3.6f),
            Mass = 0.21f, AngularDrag = 15f, Tuning = new(25f, 3.7f, 10f, 2.9f, 9f),
            Defaults = new(120, 180, 40, 75, 75, 120, 20, 32), Price = 2000, Card = 4,
        },
        new()
        {
            Name = ("Туристический автобус", "Touring coach"), Art = "Vehicles/bus_5", Size = new(1.25f, 3.8f),
            Mass = 0.89f, AngularDrag = 17f, Tuning = new(25f, 6f, 3f, 19f, 50f),
            Defaults = new(240, 360, 70, 115, 10, 60, 42, 65), Price = 9000, Card = 8,
        },
        new()
        {
            Name = ("Электробус", "Electric bus"), Art = "Vehicles/bus_6", Size = new(1.2f, 3.6f),
            Mass = 0.162f, AngularDrag = 12.5f, LinearDrag = 1.5f, Tuning = new(35f, 1.9f, 12f, 2.9f, 5.2f),
            Defaults = new(100, 150, 45, 75, 15, 40, 10, 16), Price = 700, Card = 2, Electric = true,
        },
        new()
        {
            Name = ("Двухэтажный автобус", "Double-decker"), Art = "Vehicles/bus_7", Size = new(1.25f, 3.6f),
            Mass = 0.5f, AngularDrag = 12f, LinearDrag = 0.95f, Tuning = new(17f, 5f, 8f, 2.3f, 15f),
            Defaults = new(135, 200, 50, 90, 25, 50, 40, 64), Price = 3000, Card = 5,
        },
        new()
        {
            Name = ("Автобус-гармошка", "Articulated bus"), Art = "Vehicles/bus_8", Size = new(1.2f, 3.4f),
            Mass = 0.46f, AngularDrag = 20f, Tuning = new(25f, 2f, 5f, 4.5f, 30f),
            Defaults = new(130, 250, 50, 85, 65, 130, 62, 87), Price = 4500, Card = 6, Articulated = true, RearAxle = 0.4f,
        },
        new()
        {
            Name = ("Автобус люкс", "Luxury coach"), Art = "Vehicles/bus_9", Size = new(1.3f, 4.0f),
            Mass = 0.9f, AngularDrag = 15f, Tuning = new(20f, 10f, 3.8f, 15f, 50f),
            Defaults = new(280, 400, 80, 130, 60, 100, 38, 50), Price = 6500, Card = 7,
        },
    };

    public static int Count => All.Count;

    /// <summary>Bus indexes in garage card order.</summary>
    public static readonly IReadOnlyList<int> CardOrder = SortByCard();

    public static bool IsBus(int bus) => bus >= 0 && bus < All.Count;

    /// <summary>The record of a bus index; an index outside the catalogue (a damaged store) means the first bus.</summary>
    public static BusRecord Get(int bus) => All[IsBus(bus) ? bus : 0];

    /// <summary>Card position of a bus; outside the catalogue, position 0.</summary>
    public static int CardOf(int bus) => IsBus(bus) ? All[bus].Card : 0;

    /// <summary>Bus index on a card position; outside the row, bus 0.</summary>
    public static int BusAtCard(int card) => card >= 0 && card < CardOrder.Count ? CardOrder[card] : 0;

    /// <summary>Name of the bus's level template and garage card: "Bus_" and the bus number.</summary>
    public static string ObjectName(int bus) => "Bus_" + (bus + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The first articulated bus's index, or -1.</summary>
    public static int FirstArticulated()
    {
        for (int i = 0; i < All.Count; i++)
            if (All[i].Articulated) return i;
        return -1;
    }

    /// <summary>A new player's "PurchasedBuses": the buses that cost nothing are owned.</summary>
    public static string FirstOwnership() => string.Concat(All.Select(b => b.Price == 0 ? '1' : '0'));

    private static int[] SortByCard()
    {
        var order = new int[All.Count];
        for (int bus = 0; bus < All.Count; bus++)
        {
            int card = All[bus].Card;
            if (card >= 0 && card < order.Length) order[card] = bus;
        }
        return order;
    }
}
