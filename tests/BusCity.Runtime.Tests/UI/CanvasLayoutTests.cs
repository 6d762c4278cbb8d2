/*
 * Checks where RectTransform and Canvas place UI rectangles, in canvas units and in screen pixels,
 * for several screen shapes, anchors, pivots and a scaled or rotated parent. Each test builds its
 * own LiveScene, makes a canvas with MakeCanvas, hangs elements under it with Ui and compares the
 * resulting rects with hand-worked numbers. Coordinates start at the bottom-left corner and y
 * grows upwards. MakeCanvas and Ui also serve the slider and hit-test classes in this namespace,
 * so a change to them reaches those tests too.
 */
using System.Numerics;
using BusCity.Runtime.Tests.Rendering;

namespace BusCity.Runtime.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// Absolute tolerance, applied alike to canvas units, pixels and scale factors; it absorbs
    /// float rounding in values such as 1280 * 801 / 800.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>
    /// Returns both the object, which callers pass to Ui as the parent, and the Canvas, whose
    /// scale, order or enabled flag they read or change. A canvas with a higher order lies on top
    /// when touches are resolved.
    /// </summary>
    internal static (SceneObject obj, Canvas canvas) MakeCanvas(LiveScene live, string name = "Canvas", int order = 0)
    {
        var o = live.Object(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = order;
        return (o, c);
    }

    /// <summary>
    /// The rect follows from these five values and the parent's rect. With equal anchors, size is
    /// the element's own size; with anchors apart, it is added to the span between them. No
    /// collider is added here, so a caller that wants ScreenPoints.HitTest to find the element must
    /// add a BoxCollider itself.
    /// </summary>
    internal static RectTransform Ui(LiveScene live, SceneObject parent, string name,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = live.Object(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, Eps);
        Assert.Equal(expected.Y, actual.Y, Eps);
        Assert.Equal(expected.Width, actual.Width, Eps);
        Assert.Equal(expected.Height, actual.Height, Eps);
    }

    /// <summary>
    /// In these rows the scale is screen width / 720 and the canvas height is screen height /
    /// scale: 900 × 1200 gives 900 / 720 = 1.25 and 1200 / 1.25 = 960 units.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.75f, 1280f)]
    [InlineData(1080, 1920, 1.5f, 1280f)]
    [InlineData(900, 1200, 1.25f, 960f)]
    public void Canvas_is_720_units_wide_and_scales_to_the_screen(int w, int h, float scale, float canvasHeight)
    {
        using var live = new LiveScene(w, h);
        var (obj, canvas) = MakeCanvas(live);
        // A gauge hung from the top-right corner.
        var gauge = Ui(live, obj, "Gauge", Vector2.One, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-70, -230), new Vector2(96, 96));

        Assert.Equal(scale, canvas.scaleFactor, Eps);
        AssertRect(new Rect(0, 0, 720, canvasHeight), canvas.CanvasRect);
        AssertRect(new Rect(0, 0, 720, canvasHeight), obj.GetComponent<RectTransform>()!.GetCanvasRect());
        AssertRect(new Rect(0, 0, w, h), obj.GetComponent<RectTransform>()!.GetScreenRect());

        // The gauge's centre is at (720 - 70, canvasHeight - 230); taking off half of 96 both ways
        // gives the corner (602, canvasHeight - 278).
        AssertRect(new Rect(602, canvasHeight - 278, 96, 96), gauge.GetCanvasRect());
        AssertRect(new Rect(602 * scale, (canvasHeight - 278) * scale, 96 * scale, 96 * scale), gauge.GetScreenRect());
        var c = gauge.GetScreenCentre();
        Assert.Equal(650 * scale, c.X, Eps);
        Assert.Equal((canvasHeight - 230) * scale, c.Y, Eps);
    }

    /// <summary>
    /// The scale now comes from the height: 720 / 1280 = 0.5625. The 801 × 800 row is a single
    /// pixel wider than square, so it pins where this rule takes over from the width rule.
    /// </summary>
    [Theory]
    // A screen wider than tall keeps the portrait canvas height (1280 units) and widens the canvas.
    [InlineData(1280, 720, 0.5625f)]
    [InlineData(1024, 768, 0.6f)]
    [InlineData(1920, 1080, 0.84375f)]
    [InlineData(801, 800, 0.625f)]
    public void Wide_screen_matches_the_canvas_height_and_spreads_corners_apart(int w, int h, float scale)
    {
        using var live = new LiveScene(w, h);
        var (obj, canvas) = MakeCanvas(live);
        float canvasWidth = 1280f * w / h;
        var gauge = Ui(live, obj, "Gauge", Vector2.One, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-70, -230), new Vector2(96, 96));
        gauge.Owner.AddComponent<BoxCollider>();
        var centre = new Vector2(0.5f, 0.5f);
        var dialog = Ui(live, obj, "Dialog", centre, centre, centre, Vector2.Zero, new Vector2(600, 400));
        dialog.Owner.AddComponent<BoxCollider>();

        Assert.Equal(scale, canvas.scaleFactor, Eps);
        AssertRect(new Rect(0, 0, canvasWidth, 1280), canvas.CanvasRect);
        AssertRect(new Rect(0, 0, w, h), obj.GetComponent<RectTransform>()!.GetScreenRect());
        // The corner gauge sits as far from the right edge as on a portrait screen, in pixels of this screen.
        AssertRect(new Rect(canvasWidth - 118, 1280 - 278, 96, 96), gauge.GetCanvasRect());
        Assert.Equal(w - 70 * scale, gauge.GetScreenCentre().X, Eps);
        // A centred window keeps its size in canvas units: the same share of the screen's height as in portrait.
        Assert.Equal(400 * scale, dialog.GetScreenRect().Height, Eps);
        Assert.Equal(w / 2f, dialog.GetScreenCentre().X, Eps);
        Assert.Equal(h / 2f, dialog.GetScreenCentre().Y, Eps);

        // What is drawn is what a touch hits.
        Assert.Same(gauge.Owner, ScreenPoints.HitTest(live.Scene, gauge.GetScreenCentre()));
        Assert.Same(dialog.Owner, ScreenPoints.HitTest(live.Scene, new Vector2(w / 2f, h / 2f)));
        // This point is 100 units below the top, so 130 above the gauge's centre and past its half
        // height of 48. It is also clear of the dialog, and the canvas object has no collider, so
        // nothing is hit.
        Assert.Null(ScreenPoints.HitTest(live.Scene, new Vector2(w - 70 * scale, h - 100 * scale)));
    }

    /// <summary>
    /// Second row traced: anchor (0, 1) is the canvas point (0, 1280), and adding (20, -30) puts
    /// the pivot at (20, 1250). Pivot (0, 1) is the element's top-left corner, so with a height of
    /// 80 the rect starts at (20, 1170).
    /// </summary>
    [Theory]
    // anchor x, y | pivot x, y | position x, y | size w, h  →  rect in canvas units (canvas 720 × 1280)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 310f, 615f)]
    [InlineData(0f, 1f, 0f, 1f, 20f, -30f, 200f, 80f, 20f, 1170f)]
    [InlineData(1f, 0f, 1f, 0f, -10f, 10f, 50f, 50f, 660f, 10f)]
    [InlineData(0.5f, 1f, 0.5f, 0.5f, 0f, -60f, 680f, 60f, 20f, 1190f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 40f, 40f, -40f, -40f)]
    public void Point_anchor_places_the_pivot_at_the_anchor_plus_position(
        float ax, float ay, float px, float py, float x, float y, float w, float h, float ex, float ey)
    {
        using var live = new LiveScene();
        var (obj, _) = MakeCanvas(live);
        var rt = Ui(live, obj, "w", new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(px, py), new Vector2(x, y), new Vector2(w, h));

        AssertRect(new Rect(ex, ey, w, h), rt.GetCanvasRect());
        // The local rect is measured from the element's own pivot, so anchor and position play no
        // part: pivot (0, 1) with 200 × 80 starts at (0, -80).
        AssertRect(new Rect(-px * w, -py * h, w, h), rt.rect);
    }

    /// <summary>
    /// Third row traced: the anchors span x 180 to 540 and y 0 to 130, so the size is 360 + 10 by
    /// 130 + 20. Pivot (0, 0) is placed from the span's lower-left corner plus (5, 5), giving (185,
    /// 5). The fourth row differs only in pivot (1, 1), which is placed from the upper-right
    /// corner: 540 + 5 - 370 = 175 and 130 + 5 - 150 = -15.
    /// </summary>
    [Theory]
    // min x, y | max x, y | pivot x, y | position x, y | size delta x, y  →  rect in canvas units,
    // inside a 720 × 260 panel along the bottom edge.
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 10f, 10f, 700f, 240f)]
    [InlineData(0f, 0f, 0.5f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 360f, 260f)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 5f, 5f, 10f, 20f, 185f, 5f, 370f, 150f)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 1f, 1f, 5f, 5f, 10f, 20f, 175f, -15f, 370f, 150f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0f, 20f, -100f, 30f, 50f, 135f, 620f, 30f)]
    public void Stretched_anchors_add_size_delta_to_the_span_around_the_pivot(
        float minX, float minY, float maxX, float maxY, float px, float py, float x, float y, float dw, float dh,
        float ex, float ey, float ew, float eh)
    {
        using var live = new LiveScene();
        var (obj, _) = MakeCanvas(live);
        // The centre lies 130 above the bottom edge, half the panel's height, so its lower-left
        // corner falls on the canvas origin. That lets the expected part rects be read as offsets
        // within the panel.
        var panel = Ui(live, obj, "Controls", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(720, 260));
        AssertRect(new Rect(0, 0, 720, 260), panel.GetCanvasRect());

        var rt = Ui(live, panel.Owner, "part", new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(px, py), new Vector2(x, y), new Vector2(dw, dh));
        AssertRect(new Rect(ex, ey, ew, eh), rt.GetCanvasRect());
    }

    [Fact]
    public void Scale_of_a_parent_scales_its_children_about_its_pivot_and_rotation_only_shows_in_the_matrix()
    {
        using var live = new LiveScene();
        var (obj, _) = MakeCanvas(live);
        var centre = new Vector2(0.5f, 0.5f);
        var panel = Ui(live, obj, "Popup", centre, centre, centre, Vector2.Zero, new Vector2(100, 100));
        panel.transform.LocalScale = new Vector3(2, 2, 1);
        var corner = Ui(live, panel.Owner, "Close", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(20, 20));

        AssertRect(new Rect(260, 540, 200, 200), panel.GetCanvasRect());
        // Unscaled, the child covers 30 to 50 from the popup's centre on both axes. Doubled, that
        // is 60 to 100 from (360, 640), hence (420, 700) and a size of 40.
        AssertRect(new Rect(420, 700, 40, 40), corner.GetCanvasRect());

        // GetCanvasRect must give the same answer after the turn; code that needs the turned
        // position has to go through the matrix.
        panel.transform.LocalRotation = 90;
        AssertRect(new Rect(420, 700, 40, 40), corner.GetCanvasRect());
        // Turned a quarter anticlockwise about the popup's centre, the top-right corner goes to the top-left.
        var p = Vector2.Transform(new Vector2(0, 0), corner.GetLocalToCanvasMatrix());
        // Local (0, 0) is the child's pivot, its top-right corner, so its offset from the popup's
        // centre goes from (100, 100) to (-100, 100).
        Assert.Equal(360 - 100, p.X, Eps);
        Assert.Equal(640 + 100, p.Y, Eps);
        var s = Vector2.Transform(new Vector2(0, 0), corner.GetLocalToScreenMatrix());
        Assert.Equal(260 * 0.75f, s.X, Eps);
    }
}
