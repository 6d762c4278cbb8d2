using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The tutorial's values that outlive its scene: they belong to the running engine, not the process.</summary>
public sealed class GuideState
{
    public int Stage = 1;
    public GuideScenario? PlayerGuide;
    public SceneObject? CurrentWindow;
}
