namespace BusCity.Runtime.Tests;

/// <summary>
/// Tests over parts that are still process-wide (the physics world's contact reports and layer names,
/// the art and asset registries) run here, one at a time and after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedRuntimeCollection
{
    public const string Name = "Runtime";
}
