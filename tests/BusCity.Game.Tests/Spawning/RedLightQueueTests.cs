using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Spawning;

/// <summary>Library cars on a real level at a red light: the leader stops before the stop line, the next
/// one behind it without touching, both with their brake lights on, and both go at green.</summary>
public sealed class RedLightQueueTests : IDisposable
{
    private readonly TestWorld _w = TestWorld.Create().Scene("spawning", live: false).Camera(with: SpawnFixture.WithCars).Build();

    public void Dispose() => _w.Dispose();

    // A crossing at (3,3); the avenue's approach from below is (3,4), its stop line at y = 20.
    private static readonly string Map = string.Join('\n', "grid",
        "sssssss", "s..s..s", "s..s..s", "sssssss", "s..s..s", "s..s..s", "sssssss", "end", "");

    private const float StopLine = 20f;
    private const float LaneX = 24.75f;

    private SceneObject Car(int index, float y)
    {
        var car = _w.Scene.Instantiate(_w.Library.cars[index], new Vector3(LaneX, y, 0), 0f);
        car.GetComponent<CarController>()!.enabled = true;
        car.GetComponent<CarAIKeys>()!.enabled = true;
        return car;
    }

    [Theory]
    [InlineData(0, 25)]  // hatchback, tanker behind
    [InlineData(25, 26)] // tanker, bus behind
    [InlineData(26, 3)]  // bus, mini behind
    [InlineData(24, 8)]  // lorry, sports car behind
    public void Cars_queue_at_a_red_light_without_touching_and_go_at_green(int leaderIndex, int followerIndex)
    {
        LevelBuilder.Build(_w.Scene, LevelFile.Parse(Map, "queue.txt"));
        _w.Camera.GetComponent<SignalPhase>()!.startInStart = false;
        SignalPhase.phase = 1; // side road green: the avenue waits
        var leader = Car(leaderIndex, 15f);
        var follower = Car(followerIndex, 8f);
        _w.GoLive();
        Rng.Seed(7);

        float l1 = CarTemplates.BodySize(leaderIndex).Y / 2, l2 = CarTemplates.BodySize(followerIndex).Y / 2;
        float closest = float.MaxValue;
        for (int i = 0; i < 400; i++)
        {
            _w.Frames();
            closest = MathF.Min(closest, leader.XY().Y - l1 - (follower.XY().Y + l2));
        }

        float front = leader.XY().Y + l1;
        Assert.InRange(front, StopLine - 6f, StopLine);
        Assert.True(closest > 0.05f, $"the cars came within {closest} of each other");
        foreach (var car in new[] { leader, follower })
        {
            Assert.True(car.GetComponent<RigidBody>()!.velocity.Length() < 0.05f, $"{car.Name} still moves");
            Assert.True(car.FindChild("Stop_Lights")!.ActiveSelf, $"{car.Name} shows no brake lights");
            Assert.InRange(car.XY().X, LaneX - 0.25f, LaneX + 0.25f);
        }

        SignalPhase.phase = 4;
        _w.Frames(250);
        Assert.True(leader.XY().Y > StopLine + 8f || MathF.Abs(leader.XY().X - LaneX) > 4f, $"the leader is still at {leader.XY()}");
        Assert.True(follower.XY().Y > StopLine, $"the follower is still at {follower.XY()}");
    }
}
