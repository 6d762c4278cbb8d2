using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>One upgrade card of a bus: buying it adds its points to one figure.</summary>
public sealed class PumpButton : Behaviour
{
    /// <summary>The figure raised: 0 engine, 1 brakes, 2 body, 3 seats.</summary>
    public int buttonNumber;
    /// <summary>Bus number (1-9) of the card's bus.</summary>
    public int busNumber;
    public int price;
    public int value;
    /// <summary>Affordable when the card was last painted.</summary>
    public bool active;
    public int coins;

    public void UpAsButton()
    {
        if (!active) return;
        int balance = Prefs.GetInt(SaveKeys.Coins, 0);
        // Another card may have spent coins since this one was painted.
        if (balance < price) return;
        if (busNumber < 1 || busNumber > UnlockBuses.BusCount || buttonNumber < 0 || buttonNumber > 3) return;

        int bus = busNumber - 1;
        var f = BusFigures.ForBus(bus);
        var fields = new int[8];
        for (int i = 0; i < 8; i++) fields[i] = f[i];
        fields[buttonNumber * 2] += value;
        Prefs.SetString(UnlockBuses.FiguresKey(bus), string.Join("_", fields));

        // Card → its upgrade holder → this button; the row is one further up.
        var manager = Owner.Parent?.Parent?.GetComponent<PumpManager>();
        var row = Owner.Parent?.Parent?.Parent?.GetComponent<UnlockBuses>();
        row?.SolveProperties(busNumber, withAnimation: false);
        Prefs.SetInt(SaveKeys.Coins, balance - price);
        MenuCoins.UpdateLabels();
        manager?.SolveCards();
        PumpManager.RepaintAll(row, manager);
    }
}
