using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The four upgrade cards of one bus: each offers a random number of points of its figure,
/// never more than the figure has left to its maximum, at a fixed price per point.</summary>
public sealed class PumpManager : Behaviour
{
    /// <summary>Coins per point of engine, brakes, body and seats.</summary>
    public static readonly int[] PricePerPoint = { 90, 50, 30, 100 };

    public static readonly Color AffordableColor = new(0.5372549f, 1f, 0.4392157f, 1f);
    public static readonly Color UnaffordableColor = new(1f, 0.67f, 0.43f, 1f);
    public static readonly Color UnaffordablePrice = new(0.85f, 0f, 0f, 1f);

    /// <summary>The upgrade cards in the order engine, brakes, body, seats.</summary>
    public List<SceneObject?> pumpButtons = new() { null, null, null, null };
    public int busIndex;
    public string defaultProperties = "";
    public string properties = "";
    public string unlockedBuses = "";
    public List<int> propertyValues = new();
    public List<int> pumpValues = new() { 0, 0, 0, 0 };
    public int coins;
    /// <summary>Shown instead of the offers while the bus is not owned, and when every figure is at its maximum.</summary>
    public SceneObject? lockedHint;
    public SceneObject? maxedHint;

    protected override void OnEnable()
    {
        // The bus's own catalogue figures (the catalogue list is in card order).
        defaultProperties = UnlockBuses.DefaultFigures(busIndex);
        SolveCards();
    }

    /// <summary>Draws new offers for the four cards and paints them by what the balance affords.</summary>
    public void SolveCards()
    {
        coins = Prefs.GetInt(SaveKeys.Coins, 0);
        var f = BusFigures.ForBus(busIndex);
        properties = f.ToString();
        unlockedBuses = SaveData.Ownership();
        propertyValues.Clear();
        for (int i = 0; i < 8; i++) propertyValues.Add(f[i]);
        while (pumpValues.Count < 4) pumpValues.Add(0);

        bool owned = busIndex >= 0 && busIndex < unlockedBuses.Length && unlockedBuses[busIndex] == '1';
        bool anyOffer = false;
        for (int k = 0; k < 4; k++)
        {
            var card = k < pumpButtons.Count ? pumpButtons[k] : null;
            if (card == null) continue;
            if (!owned)
            {
                card.SetActive(false);
                continue;
            }
            int current = propertyValues[2 * k], max = propertyValues[2 * k + 1];
            int draw = current > 20 ? Rng.Range(4, 11) : Rng.Range(1, 4);
            int offer = Math.Min(draw, max - current);
            pumpValues[k] = offer;
            if (offer <= 0)
            {
                card.SetActive(false);
                continue;
            }
            var button = card.GetComponent<PumpButton>();
            SetText(card, "Value", "+" + HUDController.Number(offer));
            int price = offer * PricePerPoint[k];
            var priceLabel = SetText(card, "Price", HUDController.Number(price));
            if (button != null)
            {
                button.value = offer;
                button.price = price;
            }
            PaintIcons(coins >= price, card, priceLabel);
            card.SetActive(true);
            anyOffer = true;
        }
        lockedHint?.SetActive(!owned);
        maxedHint?.SetActive(owned && !anyOffer);
    }

    /// <summary>Repaints the offers on show for a new balance without drawing new ones (another card spent coins).</summary>
    public void Repaint(int balance)
    {
        coins = balance;
        foreach (var card in pumpButtons)
        {
            if (card == null || !card.ActiveSelf || card.GetComponent<PumpButton>() is not { } button) continue;
            PaintIcons(coins >= button.price, card, card.FindChild("Price")?.GetComponent<Label>());
        }
    }

    private void PaintIcons(bool active, SceneObject card, Label? price)
    {
        var image = card.GetComponent<Image>();
        var button = card.GetComponent<PumpButton>();
        if (active)
        {
            if (image != null) image.color = AffordableColor;
            if (price != null) price.color = Color.White;
            if (button != null)
            {
                button.active = true;
                button.coins = coins;
                button.busNumber = busIndex + 1;
            }
        }
        else
        {
            if (image != null) image.color = UnaffordableColor;
            if (price != null) price.color = UnaffordablePrice;
            if (button != null) button.active = false;
        }
        // Only an offer the player can pay for gives way under the finger.
        if (card.GetComponent<ButtonClickSimple>() is { } press) press.enabled = active;
    }

    private static Label? SetText(SceneObject card, string child, string text)
    {
        var label = card.FindChild(child)?.GetComponent<Label>();
        if (label != null) label.text = text;
        return label;
    }

    /// <summary>After coins were spent anywhere in the garage: every other bus's offers are repainted.</summary>
    public static void RepaintAll(UnlockBuses? row, PumpManager? except)
    {
        if (row == null) return;
        int balance = Prefs.GetInt(SaveKeys.Coins, 0);
        foreach (var card in row.busCards)
            if (card?.GetComponent<PumpManager>() is { } m && m != except) m.Repaint(balance);
    }
}
