namespace BusCity.Game.Tests;

/// <summary>
/// Tests that step physics with contacts, run level scenes (whose ad gate talks to the ad network) or
/// swap the art and material registries still share process-wide state, so they run here, one at a
/// time and after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedGameCollection
{
    public const string Name = "Game";
}
