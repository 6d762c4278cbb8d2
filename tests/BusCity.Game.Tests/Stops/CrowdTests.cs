/*
 * Moves the bus along x from a stop at the origin and counts the walkers one frame after each
 * move. The limits 300 and 350 are squared distances, about 17.3 and 18.7 units. Between them the
 * crowd stays as it was, present or absent, and stop.number holds the count while nobody is
 * spawned.
 */
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Stops;

/// <summary>A stop's waiting crowd exists only while the player's bus is near, and keeps its count in between.</summary>
public sealed class CrowdTests
{
    [Fact]
    public void The_crowd_appears_inside_300_goes_beyond_350_and_comes_back_with_those_still_waiting()
    {
        using var w = TestWorld.Create().StopScene().Build();
        var stop = w.Stop("A", Vector2.Zero, crowd: 3);
        var bus = w.BusAt(new Vector2(20, 0));
        w.Frames(1);
        void BusAt(float d2)
        {
            // With the stop at the origin, x = sqrt(d2) makes the squared distance exactly the
            // figure passed in.
            StopFixture.Place(bus, new Vector2(MathF.Sqrt(d2), 0f));
            w.Frames(1);
        }

        BusAt(301f);
        Assert.Empty(w.Walkers());
        BusAt(299f);
        var crowd = w.Walkers();
        Assert.Equal(3, crowd.Count);
        Assert.True(stop.stopEnabled);
        Assert.All(crowd, p => Assert.Contains(stop.points, pt =>
            MathF.Abs(p.transform.Position.X - pt!.Transform.Position.X) <= 0.4f &&
            MathF.Abs(p.transform.Position.Y - pt.Transform.Position.Y) <= 0.4f));
        BusAt(349f);
        Assert.Equal(3, w.Walkers().Count);

        // One boards; a passenger who just got off stands among them (with a second, larger collider).
        Behaviour.Remove(crowd[0].Owner);
        var passenger = Behaviour.Clone(w.Library.pedestrians[0], new Vector3(1f, 1f, 0f), 0f);
        passenger.GetComponent<PedestrianController>()!.skipStop = true;
        var big = new SceneObject("Big_Collider") { Layer = Layers.Pedestrians };
        big.AddComponent<CircleCollider>().radius = 0.6f;
        big.SetParent(passenger, false);
        w.Frames(1);

        // Three less the one removed leaves 2: neither the skipStop passenger nor its extra
        // collider may be counted as waiting.
        BusAt(351f);
        Assert.False(stop.stopEnabled);
        Assert.Equal(2, stop.number);
        Assert.Empty(w.Walkers());

        // 320 is back under the removal limit but still above the spawning one, so nobody
        // reappears yet.
        BusAt(320f);
        Assert.Empty(w.Walkers());
        BusAt(299f);
        Assert.Equal(2, w.Walkers().Count);
    }
}
