/*
 * On release of the button, mutes the camera's music and the bus's sounds, tells the camera's
 * InterstitialG which button was pressed, then hides the button's parent and shows the wait text.
 */
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>A result-window button (restart or back to the menu): silences the level and hands over to the ad gate.</summary>
public sealed class ShowAdButton : Behaviour
{
    public bool buttonNameRestart;
    public SceneObject? waitText;

    protected override void OnPointerUpAsButton()
    {
        var cam = Camera.main?.Owner;
        Mute(cam);

        var bus = SceneObject.FindWithTag("Player");
        if (bus != null)
        {
            // A bus without an AudioSource of its own has it looked for on the separate
            // "Bendy2_Bus(Clone)" object.
            if (bus.GetComponent<AudioSource>() is { } own) own.mute = true;
            else Mute(SceneObject.Find("Bendy2_Bus(Clone)"));
            Mute(bus.FindChild("Crash_Sound"));
        }

        var gate = cam?.GetComponent<InterstitialG>();
        if (gate != null)
        {
            // Set before ShowAd, which may call Continue immediately, and Continue picks the next
            // scene by this name.
            gate.keyName = buttonNameRestart ? "Restart_Button" : "Menu_Button";
            gate.ShowAd();
        }

        Owner.Parent?.SetActive(false);
        waitText?.SetActive(true);
    }

    private static void Mute(SceneObject? o)
    {
        var source = o?.GetComponent<AudioSource>();
        if (source != null) source.mute = true;
    }
}
