namespace BusCity.Game.Tests.Performance;

/// <summary>
/// Tests that read the process's live heap run alone: the heap is shared by every test thread, and a
/// test beside them would be counted as growth.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LiveHeapCollection
{
    public const string Name = "Process-wide live heap";
}
