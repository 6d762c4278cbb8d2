using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>A tutorial window's "OK" button: counts a stage, closes the window, arms the next one and lets the player drive.</summary>
public sealed class OkButton : Behaviour
{
    public const string NextName = "Button_Next";
    private bool pressed;

    protected override void OnPointerUpAsButton()
    {
        if (pressed) return;
        GuideScenario.stage += 1;
        var window = Owner.Parent;
        window?.SetActive(false);
        GuideScenario.currentWindow = window?.FindChild(NextName)?.GetComponent<NextButton>()?.nextWindow;
        GuideScenario.DoSomething();
        Time.timeScale = 1f;
        pressed = true;
    }
}
