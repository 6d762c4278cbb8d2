using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The buy button on a locked bus's card: the bus is bought and selected at once.</summary>
public sealed class BuyBusButton : Behaviour
{
    public int price = 100000;
    /// <summary>Bus index bought.</summary>
    public int index = 1;

    protected override void OnEnable()
    {
        if (Owner.FindChild("Price")?.GetComponent<Label>() is { } label) label.text = HUDController.Number(price);
    }

    public void UpAsButton()
    {
        int balance = Prefs.GetInt(SaveKeys.Coins, 0);
        if (balance < price) return;
        if (index < 0 || index >= UnlockBuses.BusCount) return;

        Prefs.SetString(SaveKeys.PurchasedBuses, MenuCoins.WithCharacter(SaveData.Ownership(), index, '1'));
        Prefs.SetInt(SaveKeys.SelectedBus, index);
        Prefs.SetInt(SaveKeys.Coins, balance - price);

        // Lock → "Preview" → card → row → the screen's control area.
        var card = Owner.Parent?.Parent?.Parent;
        var rowObject = card?.Parent;
        var row = rowObject?.GetComponent<UnlockBuses>();
        row?.SolveLockBuses();
        row?.SolveSelectedBus();
        MenuCoins.UpdateLabels();
        var manager = card?.GetComponent<PumpManager>();
        manager?.SolveCards();
        PumpManager.RepaintAll(row, manager);
        if (CommonVariables.startEnabled) rowObject?.Parent?.FindChild("Start_Button")?.SetActive(true);
    }
}
