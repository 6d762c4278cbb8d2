using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The level's route: the stops served in order.</summary>
public sealed partial class ScenarioReusable : Behaviour
{
    public BusController? bc;
}
