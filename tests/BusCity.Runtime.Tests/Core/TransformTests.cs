/*
 * Checks the pose arithmetic of Transform: headings in degrees, counter-clockwise and kept from 0
 * up to but not including 360, and positions that pass through the parent's scale, rotation and
 * offset. Headings at right angles are compared exactly, while positions and direction vectors get
 * a small tolerance for rounding. The first tests turn a single transform, and the later ones link
 * objects with SetParent and convert between local and world values in both directions.
 */
using System.Numerics;

namespace BusCity.Runtime.Tests.Core;

public class TransformTests
{
    private const float Eps = 1e-4f;

    // Game code compares headings with ==, so right angles must come back exact after any wrap.
    [Theory]
    [InlineData(90f, 360f, 90f)]
    [InlineData(-90f, 450f, 0f)]
    [InlineData(0f, -90f, 270f)]
    [InlineData(270f, 90f, 0f)]
    [InlineData(180f, 360f, 180f)]
    [InlineData(270f, -720f, 270f)]
    [InlineData(360f, 0f, 0f)]
    [InlineData(-360f, 0f, 0f)]
    [InlineData(0f, 1080f, 0f)]
    [InlineData(45.5f, 360f, 45.5f)]
    public void Rotation_wraps_into_0_to_360_exactly(float start, float turn, float expected)
    {
        // Goes through Rotate, which adds to a heading that is already wrapped: -90 is stored as
        // 270, and 270 + 450 = 720 comes back as 0.
        var turned = new SceneObject("Bus").Transform;
        turned.LocalRotation = start;
        turned.Rotate(turn);
        Assert.Equal(expected, turned.LocalRotation);

        var set = new SceneObject("Tram").Transform;
        // The same sum set in one go takes the other way in, so raw input must be wrapped too: 270
        // - 720 = -450 gives 270.
        set.Rotation = start + turn;
        Assert.Equal(expected, set.Rotation);
    }

    [Theory]
    [InlineData(-1e-5f)]
    [InlineData(-1e-30f)]
    [InlineData(359.99999f)]
    [InlineData(-359.99999f)]
    public void Rotation_never_reaches_360(float set)
    {
        var t = new SceneObject("Bus").Transform;
        // Neighbouring floats just below 360 lie about 0.00003 apart, so adding 360 to a tiny
        // negative rounds to 360 itself, and 359.99999f is already 360 as a float. Wrapping has to
        // catch that result as well.
        t.LocalRotation = set;
        Assert.InRange(t.LocalRotation, 0f, 360f);
        // InRange accepts both of its ends, so 360 must be ruled out separately.
        Assert.NotEqual(360f, t.LocalRotation);
    }

    [Fact]
    public void Turning_by_right_angles_lands_on_exact_headings()
    {
        var t = new SceneObject("Bus").Transform;
        var seen = new List<float>();
        // Two full turns, so an error that built up from turn to turn would spoil the second
        // round.
        for (int i = 0; i < 8; i++) { t.Rotate(90f); seen.Add(t.LocalRotation); }
        Assert.Equal(new[] { 90f, 180f, 270f, 0f, 90f, 180f, 270f, 0f }, seen);
        t.Rotate(-90f);
        Assert.Equal(270f, t.LocalRotation);
    }

    [Theory]
    [InlineData(90f, 270f, 0f)]
    [InlineData(270f, 180f, 90f)]
    [InlineData(180f, 180f, 0f)]
    [InlineData(0f, 90f, 90f)]
    public void World_rotation_adds_parent_rotation(float parent, float local, float world)
    {
        var p = new SceneObject("Parent");
        var c = new SceneObject("Child");
        c.SetParent(p);
        p.Transform.LocalRotation = parent;
        c.Transform.LocalRotation = local;
        // The sum is wrapped again: parent 90 and local 270 make 360, which must read as 0.
        Assert.Equal(world, c.Transform.Rotation);

        // Setting the world heading changes the local one to cancel the parent: under a parent at
        // 90 the child ends up at 270.
        c.Transform.Rotation = 0f;
        Assert.Equal(0f, c.Transform.Rotation);
        Assert.Equal(Transform.NormaliseDegrees(-parent), c.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f)]
    [InlineData(90f, -1f, 0f, 0f, 1f)]
    [InlineData(180f, 0f, -1f, -1f, 0f)]
    [InlineData(270f, 1f, 0f, 0f, -1f)]
    public void Up_and_Right_follow_the_heading(float rotation, float upX, float upY, float rightX, float rightY)
    {
        var t = new SceneObject("Bus").Transform;
        t.Rotation = rotation;
        Assert.Equal(upX, t.Up.X, Eps);
        Assert.Equal(upY, t.Up.Y, Eps);
        Assert.Equal(rightX, t.Right.X, Eps);
        Assert.Equal(rightY, t.Right.Y, Eps);
        var up = t.TransformDirection(Vector2.UnitY);
        Assert.Equal(upX, up.X, Eps);
        Assert.Equal(upY, up.Y, Eps);

        var other = new SceneObject("Other").Transform;
        // The factor of 3 shows that only the direction counts and the vector needn't have length
        // one. This is the way back from vector to heading, so it must return the angle set above.
        other.Up = new Vector2(upX, upY) * 3f;
        Assert.Equal(rotation, other.Rotation, Eps);
    }

    [Fact]
    public void World_position_applies_parent_scale_then_rotation_then_offset()
    {
        var p = new SceneObject("Trailer");
        p.Transform.LocalPosition = new Vector3(10f, 5f, 1f);
        p.Transform.LocalRotation = 90f;
        p.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var c = new SceneObject("Lamp");
        // Keeps the local values as they are, so the child takes on the parent's scale and
        // rotation in full.
        c.SetParent(p, keepWorldPosition: false);
        c.Transform.LocalPosition = new Vector3(1f, 0f, 0f);

        // Local (1, 0) is scaled to (2, 0), turned by 90 to (0, 2) and moved by (10, 5) to (10,
        // 7). Turning or moving before scaling would break this for a general parent.
        AssertNear(new Vector3(10f, 7f, 1f), c.Transform.Position);
        Assert.Equal(new Vector3(2f, 2f, 1f), c.Transform.LossyScale);
        Assert.Equal(90f, c.Transform.Rotation);

        // The same steps undone in reverse: (6, 5) less the offset is (-4, 0), turned back by 90
        // it is (0, 4), and halved it is (0, 2).
        c.Transform.Position = new Vector3(6f, 5f, 1f);
        AssertNear(new Vector3(0f, 2f, 0f), c.Transform.LocalPosition);

        var grand = new SceneObject("Bulb");
        grand.SetParent(c);
        grand.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        // Two levels up: 0.5 doubled by the trailer's scale is 1, which the quarter turn points
        // upwards from the lamp at (6, 5).
        AssertNear(new Vector3(6f, 6f, 1f), grand.Transform.Position);
        var local = new Vector3(0.25f, -3f, 0f);
        // Going to world space and back must return the starting point through the whole chain of
        // parents.
        AssertNear(local, grand.Transform.InverseTransformPoint(grand.Transform.TransformPoint(local)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_to_keep_the_local_one()
    {
        var p = new SceneObject("Depot");
        p.Transform.LocalPosition = new Vector3(3f, 4f, 0f);
        p.Transform.LocalRotation = 90f;

        var kept = new SceneObject("Kept");
        kept.Transform.LocalPosition = new Vector3(5f, 4f, 0f);
        kept.Transform.LocalRotation = 180f;
        // By default the local pose is worked out anew: (5, 4) less (3, 4) is (2, 0), turned back
        // by 90 it is (0, -2), and the heading becomes 180 - 90 = 90.
        kept.SetParent(p);
        AssertNear(new Vector3(5f, 4f, 0f), kept.Transform.Position);
        Assert.Equal(180f, kept.Transform.Rotation);
        Assert.Equal(90f, kept.Transform.LocalRotation);
        AssertNear(new Vector3(0f, -2f, 0f), kept.Transform.LocalPosition);

        var local = new SceneObject("Local");
        local.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        local.SetParent(p, keepWorldPosition: false);
        Assert.Equal(new Vector3(1f, 0f, 0f), local.Transform.LocalPosition);
        // Here the object moves in the world instead: its local (1, 0) is turned to (0, 1) and
        // added to (3, 4).
        AssertNear(new Vector3(3f, 5f, 0f), local.Transform.Position);
        Assert.Equal(90f, local.Transform.Rotation);
    }

    /// <summary>
    /// Compares by distance, so the errors of all three axes together must stay below Eps. The
    /// message prints both vectors, which a bare Assert.True would not show.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }
}
