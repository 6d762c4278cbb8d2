using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Performance;

/// <summary>
/// A steady frame of Level_1 with all its traffic allocates no managed memory. The only thing counted
/// is bytes allocated on this thread (never time). Frames in which two vehicles begin touching are left
/// out: the physics layer hands each side a new Collision then, an event and not a steady frame; a
/// recorder on every vehicle sees those frames, so which frames are left out does not depend on luck.
/// </summary>
[Collection("Game")]
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private const int WarmupFrames = 1200;
    private const int CleanFramesWanted = 400;
    private const int MaxFrames = 4000;

    public SteadyFrameAllocationTests()
    {
        CommonVariables.ResetForTests();
        SignalPhase.phase = 0;
        SignalPhase.enable = false;
        LampFlickering.isOn = false;
    }

    public void Dispose()
    {
        CommonVariables.ResetForTests();
        SignalPhase.phase = 0;
        SignalPhase.enable = false;
        LampFlickering.isOn = false;
    }

    [Fact]
    public void Level_1_with_its_traffic_runs_steady_frames_without_allocating()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1 });
        GameContent.Register();
        GameContent.EnterFirstScene("Level_1");
        var host = new HeadlessHost(engine);
        Assert.True(host.RunUntil(() => !SceneManager.IsLoading && SceneManager.ActiveOrNull?.Name == "Level_1", 6000),
            "Level_1 did not load");
        host.Run(1);
        // Nobody drives the bus; at its spawn point it would hold up a lane of the ring for good.
        var bus = SceneObject.FindWithTag("Player")!;
        bus.Transform.Position = new Vector3(14 * LevelFile.CellSize, 1 * LevelFile.CellSize, 0);
        bus.GetComponent<RigidBody>()!.velocity = Vector2.Zero;

        var vehicles = new List<CarController>();
        SceneManager.Active.FindComponents(vehicles);
        var contacts = new ContactCount();
        foreach (var v in vehicles) v.Owner.AddComponent<ContactRecorder>().Count = contacts;
        Assert.True(vehicles.Count > 5, "Level_1 has no traffic");

        // Long enough for the cars to turn at junctions, back out and blink, so every path has run once.
        host.Run(WarmupFrames);
        Assert.True(TrafficCensus.Current!.Crossings > 0, "no car drove into a junction while warming up");

        var allocatingFrames = new long[MaxFrames];
        var allocatedBytes = new long[MaxFrames];
        int allocating = 0, clean = 0, frames = 0;
        while (clean < CleanFramesWanted && frames < MaxFrames)
        {
            int contactsBefore = contacts.Value;
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (contacts.Value != contactsBefore) continue;
            clean++;
            if (bytes == 0) continue;
            allocatingFrames[allocating] = frames;
            allocatedBytes[allocating++] = bytes;
        }

        Assert.True(clean >= CleanFramesWanted, $"only {clean} of {frames} frames went without a new contact");
        var found = Enumerable.Range(0, allocating).Select(i => $"frame {allocatingFrames[i]}: {allocatedBytes[i]} B");
        Assert.True(allocating == 0, $"{allocating} of {clean} steady frames allocated: {string.Join(", ", found)}");
    }

    private sealed class ContactCount
    {
        public int Value;
    }

    private sealed class ContactRecorder : Behaviour
    {
        public ContactCount? Count;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            if (Count != null) Count.Value++;
        }
    }
}
