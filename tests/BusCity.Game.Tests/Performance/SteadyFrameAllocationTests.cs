using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Performance;

/// <summary>
/// A steady frame of a level (Level_1, and the big Level_6) with all its traffic allocates no managed
/// memory. The only thing counted is bytes allocated on this thread (never time). Frames with an event are left out: a vehicle
/// beginning a contact (the physics layer hands each side a new Collision), a bus driving onto a
/// stop (its passenger service starts), objects appearing or going (passengers getting out, labels),
/// and the physics backend holding more contacts than ever before in the run (it allocates a contact
/// when its pool is empty and grows its island buffers to the contact count).
/// Recorders on every vehicle, the scene's object count and the backend's contact count name those
/// frames, so which frames are left out does not depend on luck.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    private const int WarmupFrames = 1200;
    private const int CleanFramesWanted = 400;
    private const int MaxFrames = 4000;

    // Where the parked bus stands: off the roads (at its spawn point it would hold up a lane for
    // good), and on the big map in the centre, so the cars near it drive rather than idle.
    [Theory]
    [InlineData("Level_1", 14, 1)]
    [InlineData("Level_6", 16, 22)]
    public void A_level_with_its_traffic_runs_steady_frames_without_allocating(string level, int busX, int busY)
    {
        using var w = TestWorld.Create().Seed(1).FrameTime(TestWorld.WindowFrame).Level(level).Build();
        var engine = w.Engine;
        var host = w.Host;
        w.Frames(1);
        var bus = SceneObject.FindWithTag("Player")!;
        bus.Transform.Position = new Vector3(busX * LevelFile.CellSize, busY * LevelFile.CellSize, 0);
        bus.GetComponent<RigidBody>()!.velocity = Vector2.Zero;

        var vehicles = new List<CarController>();
        SceneManager.Active.FindComponents(vehicles);
        var events = new EventCount();
        foreach (var v in vehicles) v.Owner.AddComponent<EventRecorder>().Count = events;
        var roots = SceneManager.Active.Roots;
        Assert.True(vehicles.Count > 5, level + " has no traffic");

        var backend = SceneManager.Active.Physics.Backend;
        int mostContacts = 0;
        // Long enough for the cars to turn at junctions, back out and blink, so every path has run once.
        for (int i = 0; i < WarmupFrames; i++)
        {
            engine.Frame(host.FrameTime);
            mostContacts = Math.Max(mostContacts, backend.ContactCount);
        }
        Assert.True(TrafficCensus.Current!.Crossings > 0, "no car drove into a junction while warming up");

        var allocatingFrames = new long[MaxFrames];
        var allocatedBytes = new long[MaxFrames];
        int allocating = 0, clean = 0, frames = 0;
        while (clean < CleanFramesWanted && frames < MaxFrames)
        {
            int eventsBefore = events.Value, objectsBefore = roots.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            bool newHigh = backend.ContactCount > mostContacts;
            mostContacts = Math.Max(mostContacts, backend.ContactCount);
            if (events.Value != eventsBefore || roots.Count != objectsBefore || newHigh) continue;
            clean++;
            if (bytes == 0) continue;
            allocatingFrames[allocating] = frames;
            allocatedBytes[allocating++] = bytes;
        }

        Assert.True(clean >= CleanFramesWanted, $"only {clean} of {frames} frames went without an event");
        var found = Enumerable.Range(0, allocating).Select(i => $"frame {allocatingFrames[i]}: {allocatedBytes[i]} B");
        Assert.True(allocating == 0, $"{allocating} of {clean} steady frames allocated: {string.Join(", ", found)}");
    }

    private sealed class EventCount
    {
        public int Value;
    }

    private sealed class EventRecorder : Behaviour
    {
        public EventCount? Count;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            if (Count != null) Count.Value++;
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (Count != null && other.Owner.CompareTag(BusController.RoadPartTag)) Count.Value++;
        }
    }
}
