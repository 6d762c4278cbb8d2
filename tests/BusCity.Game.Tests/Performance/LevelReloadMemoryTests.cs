using BusCity.Game.MenuScreens;
using BusCity.Runtime;
using Xunit.Abstractions;

namespace BusCity.Game.Tests.Performance;

/// <summary>Loading and leaving a level keeps nothing of it alive.</summary>
[Collection(LiveHeapCollection.Name)]
public class LevelReloadMemoryTests
{
    private readonly ITestOutputHelper _out;
    public LevelReloadMemoryTests(ITestOutputHelper output) => _out = output;

    private static long LiveHeap()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void A_hundred_loads_of_Level_1_leave_the_live_heap_flat()
    {
        using var w = TestWorld.Create().Level("Level_1").Build();
        void Cycle()
        {
            SceneManager.Load(MainMenuScene.Name);
            w.RunUntilScene(MainMenuScene.Name);
            SceneManager.Load("Level_1");
            w.RunUntilScene("Level_1");
            w.Frames(5);
        }
        for (int i = 0; i < 10; i++) Cycle(); // caches, pools and the JIT settle
        long before = LiveHeap();
        for (int i = 0; i < 100; i++) Cycle();
        long after = LiveHeap();
        long perLoad = (after - before) / 100;
        _out.WriteLine($"live heap {before / 1024} KB -> {after / 1024} KB, {perLoad} bytes per load");
        // Noise of a few hundred bytes per load is allowed; a level kept alive is tens of kilobytes.
        Assert.True(perLoad < 4096, $"{perLoad} bytes stay alive per level load ({before} -> {after})");
    }
}
