namespace BusCity.Game.Tests;

/// <summary>
/// Tests that point the process-wide art root at a scratch folder run alone: a test beside them would
/// load the scratch (or placeholder) pictures into the shared sprite cache.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ArtRootCollection
{
    public const string Name = "Process-wide art root";
}
