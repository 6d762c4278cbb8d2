using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The select button of an owned bus's card: the bus becomes the one the player drives.</summary>
public sealed class SelectButton : Behaviour
{
    /// <summary>Bus index of the card.</summary>
    public int number;

    /// <summary>Card spacing of the garage row this button sits on.</summary>
    public const float CardStep = 550f;

    public void UpAsButton()
    {
        Prefs.SetInt(SaveKeys.SelectedBus, number);
        // Button → "Preview" → card → row.
        var row = Owner.Parent?.Parent?.Parent;
        if (row == null) return;
        row.GetComponent<UnlockBuses>()?.SolveSelectedBus();
        var rt = row.GetComponent<RectTransform>();
        float x = rt?.anchoredPosition.X ?? 0f;
        row.GetComponent<LevelsScroller>()?.CalculateCardNumber(LevelsScroller.Snap(x, CardStep));
    }
}
