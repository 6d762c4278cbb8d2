using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The buy button of the map for sale: the map becomes playable and the next one goes on sale.</summary>
public sealed class BuyMapButton : Behaviour
{
    public int price = 1000;
    /// <summary>Map index bought.</summary>
    public int index;
    /// <summary>The balance when the button was last shown.</summary>
    public int coins;

    protected override void OnEnable()
    {
        if (Owner.FindChild("Price")?.GetComponent<Label>() is { } label) label.text = HUDController.Number(price);
        coins = Prefs.GetInt(SaveKeys.Coins, 0);
        ActivateButton(coins);
    }

    /// <summary>Half-transparent coin and price while the balance falls short.</summary>
    public void ActivateButton(int coins)
    {
        var tint = new Color(1f, 1f, 1f, coins < price ? 0.5f : 1f);
        if (Owner.FindChild("Coin")?.GetComponent<Image>() is { } coin) coin.color = tint;
        if (Owner.FindChild("Price")?.GetComponent<Label>() is { } label) label.color = tint;
    }

    public void UpAsButton()
    {
        int balance = Prefs.GetInt(SaveKeys.Coins, 0);
        if (balance < price) return;
        if (index < 0 || index >= UnlockLevels.MapCount) return;

        string maps = MenuCoins.WithCharacter(Prefs.GetString(SaveKeys.PurchasedMaps, UnlockLevels.FirstMaps), index, '2');
        // The last map has no successor to put on sale, unless the store already knows one (its file may
        // come back); a successor already bought stays bought.
        if (index + 1 < Math.Max(UnlockLevels.MapCount, maps.Length) && (index + 1 >= maps.Length || maps[index + 1] == '0'))
            maps = MenuCoins.WithCharacter(maps, index + 1, '1');
        Prefs.SetString(SaveKeys.PurchasedMaps, maps);
        int left = balance - price;
        Prefs.SetInt(SaveKeys.Coins, left);

        // Lock background → card → row.
        var levels = Owner.Parent?.Parent?.Parent?.GetComponent<UnlockLevels>();
        levels?.SolveCards(maps);
        MenuCoins.UpdateLabels();
        if (levels != null)
            foreach (var b in levels.buyButtons) b?.ActivateButton(left);
    }
}
