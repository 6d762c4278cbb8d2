/*
 * Drops a cloned AI car beside a lane point of a named piece on the first level and steps the
 * world for 3000 frames. Along the way it records the pieces entered, the junctions among them,
 * the top speed and the frames spent off the road. The checks wait until the loop is over, so a
 * failure can print the whole trail of piece names.
 */
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Traffic;

/// <summary>One AI car let loose on the first level, alone on its roads.</summary>
public sealed class LevelDriveTests
{
    [Theory]
    [InlineData("RoadStraightSmall (1,9)", 1)]
    [InlineData("RoadStraightWide (7,9)", 2)]
    [InlineData("RoadStraightSmall (9,13)", 3)]
    public void An_ai_car_drives_a_minute_through_pieces_and_junctions_without_leaving_the_road(string start, int seed)
    {
        // Alone on the road: the spawned traffic goes and the bus is parked out of the way.
        using var w = TestWorld.Create().Seed(seed).Level("Level_1").Traffic(false).Build();
        CommonVariables.player?.SetActive(false);

        var piece = SceneObject.Find(start)!;
        var lane = piece.FindChild(piece.Tag == "RoadStraightWide" ? "Lane_Right_Right" : "Lane_Right_1")!;
        // Two units back along the piece's own up, with the piece's rotation, the car faces its
        // lane point however the piece lies.
        var car = Behaviour.Clone(AiCar.Template(), lane.Transform.Position - new Vector3(piece.Transform.Up * 2f, 0), piece.Transform.Rotation);
        var ai = car.GetComponent<CarAIKeys>()!;
        ai.enabled = true;
        var rb = car.GetComponent<RigidBody>()!;

        var pieces = new List<SceneObject>();
        int junctions = 0, offRoad = 0, lastNewPiece = 0;
        float top = 0f;
        for (int f = 0; f < 3000; f++)
        {
            w.Frames();
            // Only an unbroken stay counts as one entry; a piece revisited later is added again,
            // hence the Distinct below.
            if (ai.road != null && (pieces.Count == 0 || pieces[^1] != ai.road))
            {
                pieces.Add(ai.road);
                lastNewPiece = f;
                if (ai.roadType == "intersection") junctions++;
            }
            if (Physics2D.OverlapPoint(rb.position, 1 << Layers.Road) == null) offRoad++;
            top = MathF.Max(top, rb.velocity.Length());
        }
        var trail = string.Join(" > ", pieces.Select(p => p.Name));
        Assert.True(offRoad == 0, $"{offRoad} frames off the road: {trail}");
        Assert.True(junctions >= 3, $"{junctions} junctions: {trail}");
        Assert.True(pieces.Distinct().Count() >= 12, trail);
        // Catches a car that covered enough pieces early and then stopped: its last change of
        // piece must come after frame 2500.
        Assert.True(3000 - lastNewPiece < 500, $"no new piece for {3000 - lastNewPiece} frames: {trail}");
        Assert.InRange(top, 4f, ai.maxSpeed + 0.6f);
    }
}
