/*
 * Overwrites the saved selection, ownership, figures, maps and coins with starting values, then
 * redraws the coin labels from the store.
 */
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Wipes the progress back to a new player's.</summary>
public sealed class ResetButton : Behaviour
{
    public void UpAsButton() => ResetProgress();

    public static void ResetProgress()
    {
        Prefs.SetInt(SaveKeys.SelectedBus, 0);
        Prefs.SetString(SaveKeys.PurchasedBuses, UnlockBuses.FirstOwnership);
        UnlockBuses.WriteAllDefaultFigures();
        Prefs.SetString(SaveKeys.PurchasedMaps, UnlockLevels.FirstMaps);
        Prefs.SetInt(SaveKeys.Coins, 0);
        // With this key gone, ReturnToLevelMap shows the settings screen on its next Awake.
        Prefs.DeleteKey(SaveKeys.Language);
        Prefs.SetInt(SaveKeys.WithoutGuide, 0);
        Camera.main?.GetComponent<CoinsCounter>()?.UpdateLabels();
    }
}
