using BusCity.Game.Catalogue;
using BusCity.Runtime;

namespace BusCity.Game;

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
