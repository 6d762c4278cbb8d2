using System.Collections;
using System.Globalization;
using BusCity.Game.Catalogue;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The garage's bus cards: owned or locked, selected or selectable, and each bus's four figures
/// as sliders with "current/max" labels that grow when the card comes into view.</summary>
public sealed partial class UnlockBuses
{
    public static int BusCount => BusCatalogue.Count;

    /// <summary>Per figure: how much of its maximum a slider grows per second.</summary>
    public const float GrowthPerSecond = 1.5f;

    public static readonly Color LockedTint = new(0.45f, 0.45f, 0.45f, 1f);

    /// <summary>The bus cards in bus-index order.</summary>
    public List<SceneObject?> busCards = new();
    public string purchasedBuses = FirstOwnership;
    public int selectedBus;

    public static string PropertyPath(int k) => "Window/Property_" + k.ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        EnsureSaveData();
        SolveLockBuses();
        SolveSelectedBus();
        GetComponent<LevelsScroller>()?.JumpTo(BusToCard(selectedBus));
        for (int n = 1; n <= BusCount; n++) SolveProperties(n, withAnimation: true);
    }

    public void SolveLockBuses()
    {
        purchasedBuses = SaveData.Ownership();
        for (int i = 0; i < busCards.Count; i++)
        {
            var card = busCards[i];
            if (card == null) continue;
            bool locked = Owned(i) == false;
            card.FindChild("Preview/Lock")?.SetActive(locked);
            card.FindChild("Preview/Select Button")?.SetActive(!locked);
            var tint = locked ? LockedTint : Color.White;
            var preview = card.FindChild("Preview");
            if (preview?.GetComponent<Image>() is { } img) img.color = tint;
            // The articulated bus draws its rear section beside the front.
            if (card.FindChild("Preview/Rear")?.GetComponent<Image>() is { } rear) rear.color = tint;
        }
    }

    public void SolveSelectedBus()
    {
        selectedBus = SaveData.SelectedBus();
        for (int i = 0; i < busCards.Count; i++)
        {
            var card = busCards[i];
            if (card == null) continue;
            var select = card.FindChild("Preview/Select Button");
            var sign = card.FindChild("Preview/Selected Sign");
            if (!Owned(i))
            {
                sign?.SetActive(false);
                select?.SetActive(false);
            }
            else
            {
                bool selected = i == selectedBus;
                select?.SetActive(!selected);
                sign?.SetActive(selected);
            }
        }
    }

    /// <summary>Sliders and labels of the bus with number <paramref name="busNumber"/> (1-9); with animation the
    /// sliders start from 0 and the labels already hold the figures they will grow to.</summary>
    public void SolveProperties(int busNumber, bool withAnimation)
    {
        int bus = busNumber - 1;
        if (bus < 0 || bus >= busCards.Count || busCards[bus] is not { } card) return;
        var f = BusFigures.ForBus(bus);
        for (int k = 1; k <= 4; k++)
        {
            int current = f[2 * k - 2], max = f[2 * k - 1];
            var block = card.FindChild(PropertyPath(k));
            if (block?.FindChild("Slider")?.GetComponent<Slider>() is { } slider)
            {
                slider.maxValue = max;
                slider.value = withAnimation ? 0 : current;
            }
            if (block?.FindChild("Value")?.GetComponent<Label>() is { } label)
                label.text = HUDController.Number(current) + "/" + HUDController.Number(max);
        }
    }

    /// <summary>Empties the four sliders of bus index <paramref name="busNumber"/>.</summary>
    public void PropertiesToZero(int busNumber)
    {
        if (busNumber < 0 || busNumber >= busCards.Count || busCards[busNumber] is not { } card) return;
        for (int k = 1; k <= 4; k++)
            if (card.FindChild(PropertyPath(k) + "/Slider")?.GetComponent<Slider>() is { } slider) slider.value = 0;
    }

    /// <summary>Grows the sliders of bus index <paramref name="busNumber"/> to the figures their labels show.</summary>
    public IEnumerator AnimateSliders(int busNumber)
    {
        var sliders = new List<(Slider Slider, float Target, float Max)>(4);
        if (busNumber >= 0 && busNumber < busCards.Count && busCards[busNumber] is { } card)
        {
            for (int k = 1; k <= 4; k++)
            {
                var block = card.FindChild(PropertyPath(k));
                if (block?.FindChild("Slider")?.GetComponent<Slider>() is not { } slider) continue;
                string text = block.FindChild("Value")?.GetComponent<Label>()?.text ?? "";
                var parts = text.Split('/');
                // A label that does not read "current/max" leaves its slider where it is.
                if (parts.Length < 2 || !float.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out float target)
                    || !float.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out float max))
                {
                    target = slider.value;
                    max = slider.maxValue;
                }
                // A figure above its maximum would never be reached by the slider.
                target = Math.Clamp(target, MathF.Min(slider.minValue, slider.maxValue), MathF.Max(slider.minValue, slider.maxValue));
                sliders.Add((slider, target, max));
            }
        }
        while (true)
        {
            bool done = true;
            foreach (var s in sliders) if (s.Slider.value != s.Target) { done = false; break; }
            if (done) yield break;
            float dt = Time.deltaTime;
            foreach (var s in sliders)
            {
                if (s.Slider.value == s.Target) continue;
                s.Slider.value = MathUtil.MoveTowards(s.Slider.value, s.Target, GrowthPerSecond * s.Max * dt);
            }
            yield return null;
        }
    }

    // Any character but "0" is owned; a character missing from a cut-short value is not.
    private bool Owned(int bus) => bus < purchasedBuses.Length && purchasedBuses[bus] != '0';
}
