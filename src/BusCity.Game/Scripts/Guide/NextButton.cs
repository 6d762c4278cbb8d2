using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>A tutorial window's "next" button: counts a stage and chains straight on to the next window.</summary>
public sealed class NextButton : Behaviour
{
    public SceneObject? nextWindow;
    private bool pressed;

    protected override void OnPointerUpAsButton()
    {
        if (pressed) return;
        GuideScenario.stage += 1;
        nextWindow?.SetActive(true);
        Owner.Parent?.SetActive(false);
        GuideScenario.currentWindow = nextWindow;
        GuideScenario.DoSomething();
        pressed = true;
    }
}
