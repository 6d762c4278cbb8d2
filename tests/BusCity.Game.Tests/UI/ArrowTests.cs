/*
 * Checks where the arrow to a stop is drawn, how far it is turned and which sprite it carries.
 * Level builds a world with the arrow aimed at a fresh stop; a test then moves the stop, the
 * camera or the target, runs one frame so that the arrow catches up, and reads its anchored
 * position. Inside the usable box the arrow is a marker above the stop, outside it is held on the
 * box's edge and turned towards the stop. Expected positions are in canvas units from the centre,
 * while stops are placed in world units, with UnitsPerWorld converting between them.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.UI;

public class ArrowTests
{
    // 540×960 screen, camera 13 units above the plane with a 60° view: one world unit is
    // 960 / (2 · 13 · tan 30°) / 540 · 720 canvas units. The usable box is 360 × (640 − 200).
    private static readonly float UnitsPerWorld = 960f / (2f * 13f * MathF.Tan(MathF.PI / 6f)) * 720f / 540f;
    private const float H = 440f;
    // Half-height of the canvas (640) less the room of the controls.
    private const float Bottom = 640f - ArrowNavigate.SpaceForControls;

    /// <summary>
    /// The caller owns the returned world and must dispose it, which also resets the game's static
    /// state. The stop starts without a position of its own, so tests place it before they run a
    /// frame.
    /// </summary>
    private static (TestWorld level, ArrowNavigate arrow, SceneObject stop) Level(bool imageEnabled = true)
    {
        var level = TestWorld.Create().FrameTime(TestWorld.WindowFrame).Camera(-13f, fieldOfView: 60).Build();
        var arrow = HudTemplates.Arrow(level.Scene, imageEnabled);
        var stop = level.Scene.CreateObject("BusStop");
        arrow.target = stop;
        return (level, arrow, stop);
    }

    /// <summary>
    /// Compares each axis to one decimal place, since the expected values come from a tangent and a
    /// perspective projection and would not match bit for bit.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 1);
        Assert.Equal(expected.Y, actual.Y, 1);
    }

    /// <summary>
    /// Puts an expected angle into the same form as LocalRotation: the (-5, -10) row gives -116.57
    /// - 90 = -206.57, which is the same heading as 153.43.
    /// </summary>
    private static float Turn(float degrees) => Transform.NormaliseDegrees(degrees);

    /// <summary>
    /// Each row holds the stop's offset from the camera, the expected canvas position and the
    /// expected rotation. Rotation 0 points up and grows anticlockwise, hence the arctangent less
    /// 90: (5, 10) gives 63.43 - 90 = -26.57. Its line meets the top, y = 440, at x = 440 · 5 / 10
    /// = 220, still within 360, so the top edge is the one used.
    /// </summary>
    public static TheoryData<Vector2, Vector2, float> EdgeCases => new()
    {
        // Due north, south, east and west of the camera, beyond the usable box.
        { new Vector2(0, 10), new Vector2(0, H), 0f },
        // Below, the edge sits higher: the pedals and steering buttons keep their room.
        { new Vector2(0, -10), new Vector2(0, -Bottom), 180f },
        { new Vector2(10, 0), new Vector2(360, 0), -90f },
        { new Vector2(-10, 0), new Vector2(-360, 0), 90f },
        // Diagonals: the first edge the centre-to-stop line crosses.
        { new Vector2(10, 10), new Vector2(360, 360), -45f },
        { new Vector2(-10, 10), new Vector2(-360, 360), 45f },
        { new Vector2(5, 10), new Vector2(220, H), MathF.Atan2(10, 5) * MathUtil.Rad2Deg - 90f },
        { new Vector2(-5, -10), new Vector2(-220 * Bottom / H, -Bottom), MathF.Atan2(-10, -5) * MathUtil.Rad2Deg - 90f },
        { new Vector2(10, -3), new Vector2(360, -108), MathF.Atan2(-3, 10) * MathUtil.Rad2Deg - 90f },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void Off_screen_stop_puts_the_arrow_on_the_usable_edge_pointing_at_it(Vector2 fromCamera, Vector2 at, float rotation)
    {
        var (level, arrow, stop) = Level();
        // A tuple can't be declared with using, so this second name is what disposes the world
        // when the test ends.
        using var _ = level;
        // The camera is away from the origin: only the offset to the stop matters.
        var cam = new Vector2(40, -25);
        level.Camera.Transform.LocalPosition = new Vector3(cam, -13);
        stop.Transform.LocalPosition = new Vector3(cam + fromCamera, 0);

        level.Frames();

        AssertNear(at, arrow.Owner.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(Turn(rotation), arrow.transform.LocalRotation, 2);
        Assert.Equal("UI/arrow_far", arrow.Owner.GetComponent<Image>()!.sprite!.name);
    }

    [Fact]
    public void Stop_on_screen_gets_the_unrotated_marker_35_units_above_it_also_with_the_image_hidden()
    {
        var (level, arrow, stop) = Level(imageEnabled: false);
        using var _ = level;
        var rt = arrow.Owner.GetComponent<RectTransform>()!;
        var img = arrow.Owner.GetComponent<Image>()!;
        // Ten units right is about 853 canvas units, far beyond 360. The arrow is turned first, so
        // the zero rotation checked later proves a reset and not just a starting value.
        stop.Transform.LocalPosition = new Vector3(10, 0, 0);
        level.Frames();
        Assert.NotEqual(0f, arrow.transform.LocalRotation);

        stop.Transform.LocalPosition = new Vector3(1, 2, 0);
        level.Frames();

        AssertNear(new Vector2(UnitsPerWorld, 2 * UnitsPerWorld + 35), rt.anchoredPosition);
        Assert.Equal(0f, arrow.transform.LocalRotation);
        Assert.Equal("UI/arrow_near", img.sprite!.name);
        // Changing the sprite must not switch a hidden image back on.
        Assert.False(img.enabled);
        // The marker sits over the stop's picture on screen.
        var stopPixel = Camera.main!.WorldToScreenPoint(stop.Transform.Position);
        var markerPixel = rt.GetScreenCentre();
        Assert.Equal(stopPixel.X, markerPixel.X, 1);
        // The 35 canvas units become 35 · 540 / 720 = 26.25 pixels.
        Assert.Equal(stopPixel.Y + 35 * 540f / 720f, markerPixel.Y, 1);
    }

    [Fact]
    public void Stop_just_inside_the_box_is_near_and_just_outside_is_at_the_edge()
    {
        var (level, arrow, stop) = Level();
        using var _ = level;
        var rt = arrow.Owner.GetComponent<RectTransform>()!;

        // The box is tested against the stop itself, not the raised marker: a stop at 439 counts
        // as near although its marker lands at 474, above the edge.
        stop.Transform.LocalPosition = new Vector3(0, (H - 1) / UnitsPerWorld, 0);
        level.Frames();
        AssertNear(new Vector2(0, H - 1 + 35), rt.anchoredPosition);

        stop.Transform.LocalPosition = new Vector3(0, (H + 1) / UnitsPerWorld, 0);
        level.Frames();
        AssertNear(new Vector2(0, H), rt.anchoredPosition);
    }

    [Fact]
    public void The_marker_of_a_stop_low_on_screen_stays_above_the_controls()
    {
        var (level, arrow, stop) = Level();
        using var _ = level;
        // The stop at -439 would put its marker at -439 + 35 = -404, so the lower limit lifts it
        // to -Bottom while the near sprite stays.
        stop.Transform.LocalPosition = new Vector3(0, -(H - 1) / UnitsPerWorld, 0);
        level.Frames();
        AssertNear(new Vector2(0, -Bottom), arrow.Owner.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal("UI/arrow_near", arrow.Owner.GetComponent<Image>()!.sprite!.name);
    }

    [Fact]
    public void Usable_height_follows_the_safe_area_proportions()
    {
        var (level, arrow, stop) = Level();
        using var _ = level;
        // A safe area twice as tall as wide: half-height 720, less the display's 200.
        Screen.SetSize(540, 960, new Rect(0, 40, 400, 800));
        stop.Transform.LocalPosition = new Vector3(0, 50, 0);
        level.Frames();

        AssertNear(new Vector2(0, 520), arrow.Owner.GetComponent<RectTransform>()!.anchoredPosition);
    }

    [Fact]
    public void Follows_a_new_target()
    {
        var (level, arrow, stop) = Level();
        using var _ = level;
        var next = level.Scene.CreateObject("NextStop");
        next.Transform.LocalPosition = new Vector3(-30, 0, 0);
        stop.Transform.LocalPosition = new Vector3(0, 30, 0);
        level.Frames();
        AssertNear(new Vector2(0, H), arrow.Owner.GetComponent<RectTransform>()!.anchoredPosition);

        // Only the target changes here, so the arrow has to read it again on a later frame instead
        // of keeping the first stop.
        arrow.target = next;
        level.Frames();
        AssertNear(new Vector2(-360, 0), arrow.Owner.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(90f, arrow.transform.LocalRotation, 2);
    }
}
