/*
 * Shows the saved coin balance on the menu's labels, re-reading it from the store at each refresh
 * rather than trusting the coins field.
 */
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The menu's coin labels.</summary>
public sealed class CoinsCounter : Behaviour
{
    public List<Label> labels = new();
    public int coins;

    protected override void Start()
    {
        // Only a missing key is written, so an existing balance survives.
        if (!Prefs.HasKey(SaveKeys.Coins)) Prefs.SetInt(SaveKeys.Coins, 0);
        UpdateLabels();
    }

    public void UpdateLabels()
    {
        coins = Prefs.GetInt(SaveKeys.Coins, 0);
        string text = HUDController.Number(coins);
        foreach (var l in labels) if (l != null) l.text = text;
    }

    public void AddCoins(int extra)
    {
        SaveData.AddCoins(extra);
        UpdateLabels();
    }
}
