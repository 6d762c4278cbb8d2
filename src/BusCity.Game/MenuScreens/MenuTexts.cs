/*
 * Holds the fixed interface texts as Russian and English pairs, Russian first, in the tuple shape
 * that the Text and TextButton methods of MenuKit take. Texts without a number are readonly
 * fields; those with a number are put together afresh by a method on each call.
 */
namespace BusCity.Game.MenuScreens;

/// <summary>Every text of the level map and the garage, Russian and English (the buses' names are in their catalogue records).</summary>
public static class MenuTexts
{
    public static readonly (string Ru, string En) MapTitle = ("Выбор карты", "Choose a map");
    public static readonly (string Ru, string En) GarageTitle = ("Гараж", "Garage");
    public static readonly (string Ru, string En) Play = ("Поехали!", "Drive!");
    public static readonly (string Ru, string En) Start = ("Старт", "Start");
    public static readonly (string Ru, string En) BuyMap = ("Купить карту", "Buy this map");
    public static readonly (string Ru, string En) LockedMap = ("Сначала купите предыдущую карту", "Buy the map before this one first");
    public static readonly (string Ru, string En) ComingSoon = ("Скоро", "Coming soon");
    public static readonly (string Ru, string En) NotBuilt = ("Эта карта ещё строится", "This map is still being built");
    public static readonly (string Ru, string En) Select = ("Выбрать", "Select");
    public static readonly (string Ru, string En) Selected = ("Выбран", "Selected");
    public static readonly (string Ru, string En) Upgrades = ("Улучшения", "Upgrades");
    public static readonly (string Ru, string En) BuyToUpgrade = ("Купите автобус, чтобы улучшать его", "Buy this bus to upgrade it");
    public static readonly (string Ru, string En) FullyUpgraded = ("Всё улучшено до предела", "Fully upgraded");

    /// <summary>The four figures, in slider and upgrade-card order.</summary>
    public static readonly (string Ru, string En)[] Figures =
    {
        ("Двигатель", "Engine"), ("Тормоза", "Brakes"), ("Кузов", "Body"), ("Места", "Seats"),
    };

    /// <summary>
    /// Takes a map index counted from zero and shows it counted from one, so index 0 reads "Map 1".
    /// </summary>
    public static (string Ru, string En) MapNumber(int map) => ("Карта " + (map + 1), "Map " + (map + 1));

    /// <summary>"5 stops on the route", with the Russian noun in its form for the number.</summary>
    public static (string Ru, string En) Stops(int n)
    {
        int last = n % 10, lastTwo = n % 100;
        // The last two digits are tested first, since 11 to 14 take "остановок" whatever their
        // last digit. So 21 gives "остановка" and 3 gives "остановки", while 11, 112, 5 and 0 give
        // "остановок".
        string ru = lastTwo is >= 11 and <= 14 ? "остановок" : last == 1 ? "остановка" : last is >= 2 and <= 4 ? "остановки" : "остановок";
        return ($"Маршрут: {n} {ru}", n == 1 ? "Route: 1 stop" : $"Route: {n} stops");
    }

    /// <summary>
    /// The number stands without a unit, so neither language needs a plural form here.
    /// </summary>
    public static (string Ru, string En) Fare(int fare) => (fare + " за пассажира", fare + " per passenger");
}
