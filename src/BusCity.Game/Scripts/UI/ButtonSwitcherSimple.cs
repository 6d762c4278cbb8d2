using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Switches from one full-screen menu screen to another; the entering screen's back button learns where it leads.</summary>
public sealed class ButtonSwitcherSimple : Behaviour
{
    public SceneObject? exiting;
    public SceneObject? entering;
    /// <summary>The entering screen has a back button at "SafeAreaFilter/Back" with its own switch.</summary>
    public bool enteringHasBackButton;
    /// <summary>The entering screen is the garage opened just to look at the buses: no map chosen, no Start button.</summary>
    public bool toGarage;

    public void UpAsButton()
    {
        exiting?.SetActive(false);
        entering?.SetActive(true);
        if (entering == null) return;
        if (enteringHasBackButton)
        {
            var back = entering.FindChild("SafeAreaFilter/Back")?.GetComponent<ButtonSwitcherSimple>();
            if (back != null) back.entering = exiting;
        }
        if (toGarage)
        {
            entering.FindChild("SafeAreaFilter/Start_Button")?.SetActive(false);
            CommonVariables.startEnabled = false;
        }
    }
}
