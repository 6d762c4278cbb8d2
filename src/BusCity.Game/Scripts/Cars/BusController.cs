using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The stop service of a bus: targets, letting passengers off, the win at the final stop.</summary>
public sealed partial class BusController : Behaviour
{
    public ScenarioReusable? scenario;
}
