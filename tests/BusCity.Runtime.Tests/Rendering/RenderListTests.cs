/*
 * Checks the draw list that RenderList.Collect builds from a live scene: which components get an
 * item, in what order, and with what screen geometry. Each test fills a LiveScene, collects it,
 * and reads the items back; Sources reduces them to the components they came from, so that order
 * and omissions show in one comparison. World items come first and interface items start at
 * InterfaceStart. Most sizes are expressed through the camera's pixels per unit or the canvas
 * scale factor, so they do not depend on the screen size.
 */
using System.Numerics;
using BusCity.Runtime.Rendering;
using BusCity.Runtime.Tests.UI;

namespace BusCity.Runtime.Tests.Rendering;

public class RenderListTests
{
    /// <summary>
    /// Tolerance for screen positions and sizes, which come out of float matrix and camera
    /// arithmetic.
    /// </summary>
    private const float Eps = 1e-3f;
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>
    /// Makes a new sprite per call, so a test can change the pivot of one picture without touching
    /// another renderer's.
    /// </summary>
    private static Sprite Picture(int w = 32, int h = 32) => new("t/picture", w, h);

    /// <summary>
    /// The order in which a test calls this is the creation order that decides ties, so moving a
    /// call can change the expected list.
    /// </summary>
    private static SpriteRenderer Sprite(LiveScene live, string name, int order, float z = 0f, Vector2 at = default)
    {
        var o = live.Object(name);
        o.Transform.LocalPosition = new Vector3(at, z);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = Picture();
        r.sortingOrder = order;
        return r;
    }

    private static RenderList Collect(LiveScene live)
    {
        var list = new RenderList();
        list.Collect(live.Scene);
        return list;
    }

    /// <summary>
    /// Takes the items from index from up to but not including to; a negative to means up to the
    /// end. For example (list, 1, 3) gives the sources of items 1 and 2.
    /// </summary>
    private static Component[] Sources(RenderList list, int from = 0, int to = -1)
    {
        var items = list.Items;
        if (to < 0) to = items.Length;
        var result = new Component[to - from];
        for (int i = from; i < to; i++) result[i - from] = items[i].Source;
        return result;
    }

    [Fact]
    public void World_draws_by_sorting_order_then_creation_skipping_disabled_and_inactive()
    {
        using var live = new LiveScene();
        live.MainCamera();
        var bus = Sprite(live, "bus", 0);
        var road = Sprite(live, "road", -10);
        var car = Sprite(live, "car", 0);
        var label = live.Object("fare").AddComponent<WorldText>();
        label.text = "+5";
        label.sortingOrder = 5;
        Sprite(live, "off", 1).enabled = false;
        Sprite(live, "hidden", 2).Owner.SetActive(false);

        var list = Collect(live);
        // The road was created second but its order of -10 puts it first. Bus and car tie at 0 and
        // keep creation order, and the text is sorted among the sprites by its 5.
        Assert.Equal(new Component[] { road, bus, car, label }, Sources(list));
        // With no interface items the start index equals the item count.
        Assert.Equal(4, list.InterfaceStart);
    }

    // Ties of the sorting order: the farther object first, and only between equal depths creation order.
    [Fact]
    public void Equal_sorting_orders_draw_the_farther_object_first_then_by_creation()
    {
        using var live = new LiveScene();
        live.MainCamera();
        // A smaller z is nearer to the camera. This one is created first yet must be drawn after
        // the plane at z 0, so depth has to win over creation.
        var near = Sprite(live, "near", 0, z: -1f);
        var plane = Sprite(live, "plane", 0);
        var far = Sprite(live, "far", 0, z: 2f);
        var planeText = live.Object("text").AddComponent<WorldText>();
        planeText.text = "hi";
        // The farthest of them all, but its sorting order of 1 outranks depth, so it still comes
        // last.
        var top = Sprite(live, "top", 1, z: 5f);

        Assert.Equal(new Component[] { far, plane, planeText, near, top }, Sources(Collect(live)));
    }

    [Fact]
    public void What_cannot_be_seen_is_left_out()
    {
        using var live = new LiveScene();
        live.MainCamera();
        // The control: the world sprites below differ from it in one respect each, so that respect
        // alone must be what leaves them out.
        var shown = Sprite(live, "shown", 0);
        Sprite(live, "no picture", 0).sprite = null;
        Sprite(live, "clear", 0).color = Color.White.WithAlpha(0f);
        Sprite(live, "off screen", 0, at: new Vector2(40f, 0f));
        Sprite(live, "behind the camera", 0, z: -20f);
        // A 1-unit picture shrunk to 0.0001 units; it sits in view at the origin, so only its size
        // can exclude it.
        Sprite(live, "tiny", 0).Owner.Transform.LocalScale = new Vector3(1e-4f, 1e-4f, 1f);
        live.Object("empty text").AddComponent<WorldText>();
        var (canvas, _) = CanvasLayoutTests.MakeCanvas(live);
        var ui = CanvasLayoutTests.Ui(live, canvas, "ui", Mid, Mid, Mid, Vector2.Zero, new Vector2(10, 10)).Owner;
        ui.AddComponent<Label>();                                  // no text
        ui.AddComponent<Image>().enabled = false;
        // A second, enabled image on the same object, so nothing but the zero fill amount keeps it
        // out.
        var empty = ui.AddComponent<Image>();
        empty.type = ImageType.Filled;
        empty.fillAmount = 0f;
        // Ten units wide but with no height, so its enabled image has no area to draw.
        var flat = CanvasLayoutTests.Ui(live, canvas, "flat", Mid, Mid, Mid, Vector2.Zero, new Vector2(10, 0)).Owner;
        flat.AddComponent<Image>();

        Assert.Equal(new Component[] { shown }, Sources(Collect(live)));
    }

    [Fact]
    public void Interface_draws_canvases_by_order_then_each_depth_first()
    {
        using var live = new LiveScene();
        // Gives each interface object exactly one image, so the list of owners below has one entry
        // per drawn object.
        SceneObject Ui(SceneObject parent, string name)
        {
            var o = CanvasLayoutTests.Ui(live, parent, name, Mid, Mid, Mid, Vector2.Zero, new Vector2(10, 10)).Owner;
            o.AddComponent<Image>();
            return o;
        }

        // Created before the Hud but with the higher order, so the result shows that the canvas
        // order decides and not creation.
        var (top, _) = CanvasLayoutTests.MakeCanvas(live, "Top", order: 3);
        var (hud, _) = CanvasLayoutTests.MakeCanvas(live, "Hud", order: 0);
        var (off, offCanvas) = CanvasLayoutTests.MakeCanvas(live, "Off", order: 1);
        offCanvas.enabled = false;
        Ui(off, "never");
        // An image on the canvas object itself is drawn before those of its children.
        hud.AddComponent<Image>();
        var panel = Ui(hud, "Panel");
        var icon = Ui(panel, "Icon");
        var later = Ui(hud, "Later");
        Ui(hud, "Gone").SetActive(false);
        var nested = Ui(hud, "Nested");
        // Switching off a nested canvas hides the image on its own object as well as its children,
        // though the canvas above it stays enabled.
        nested.AddComponent<Canvas>().enabled = false;
        Ui(nested, "hiddenByNested");
        top.AddComponent<Image>();
        var popup = Ui(top, "Popup");

        var list = Collect(live);
        var owners = Sources(list).Select(c => c.Owner).ToArray();
        // Icon comes before Later because a child is drawn right after its parent and before the
        // parent's next sibling.
        Assert.Equal(new[] { hud, panel, icon, later, top, popup }, owners);
    }

    // The interface always covers the world, whatever the sorting orders; on one object its images
    // and labels keep their component order.
    [Fact]
    public void Interface_follows_the_world_and_keeps_component_order_on_an_object()
    {
        using var live = new LiveScene();
        live.MainCamera();
        var (canvasObj, _) = CanvasLayoutTests.MakeCanvas(live, "Low", order: -100);
        var button = CanvasLayoutTests.Ui(live, canvasObj, "Button", Mid, Mid, Mid, Vector2.Zero, new Vector2(200, 80)).Owner;
        // The label is added before the image, so a list that grouped items by kind, images first,
        // would fail here.
        var caption = button.AddComponent<Label>();
        caption.text = "Go";
        var face = button.AddComponent<Image>();
        var high = Sprite(live, "high", 100);

        var list = Collect(live);
        Assert.Equal(new Component[] { high, caption, face }, Sources(list));
        // The one world sprite takes index 0, so the interface starts at 1, although its canvas
        // order is -100 and the sprite's is 100.
        Assert.Equal(1, list.InterfaceStart);
        Assert.Equal(RenderItemKind.Label, list.Items[1].Kind);
        Assert.Equal(RenderItemKind.Quad, list.Items[2].Kind);
    }

    [Fact]
    public void A_world_sprite_is_placed_through_the_camera_and_mirrored_by_a_negative_scale()
    {
        using var live = new LiveScene();
        var cam = live.MainCamera();
        var r = Sprite(live, "bus", 0, at: new Vector2(1f, 2f));
        // 64 × 32 px is 2 × 1 units. Scaled by (-1, 2) that is 2 × 2 units, which is why both
        // sizes below are 2 × ppu.
        r.sprite = Picture(64, 32);
        r.sprite.pivot = new Vector2(0.25f, 0.5f);
        r.Owner.Transform.LocalScale = new Vector3(-1f, 2f, 1f);
        r.Owner.Transform.LocalRotation = 90f;
        r.color = new Color(1f, 0.5f, 0.25f, 0.5f);

        var list = Collect(live);
        var it = Assert.Single(list.Items.ToArray());
        float ppu = cam.PixelsPerUnitAt(0f);
        var screen = cam.WorldToScreenPoint(new Vector3(1f, 2f, 0f));
        Assert.Equal(RenderItemKind.Quad, it.Kind);
        Assert.Equal(screen.X, it.Position.X, Eps);
        Assert.Equal(screen.Y, it.Position.Y, Eps);
        Assert.Equal(2f * ppu, it.Size.X, Eps);
        Assert.Equal(2f * ppu, it.Size.Y, Eps);
        // The transform takes degrees, the item carries radians.
        Assert.Equal(MathF.PI / 2f, it.Rotation, Eps);
        Assert.Equal(new Vector2(0.25f, 0.5f), it.Pivot);
        // The sign of the scale moves into the flip flag, so the size stays positive.
        Assert.True(it.FlipX);
        Assert.False(it.FlipY);
        Assert.Equal(r.color, it.Color);
        Assert.Equal((0f, 0f, 1f, 1f), (it.U0, it.V0, it.U1, it.V1));
    }

    [Fact]
    public void A_tiled_renderer_repeats_its_picture_from_the_bottom_left_and_cuts_the_last_tiles()
    {
        using var live = new LiveScene();
        var cam = live.MainCamera();
        var r = Sprite(live, "road", 0);
        r.tiled = true;
        r.size = new Vector2(2.5f, 1.5f); // the picture is 1×1 unit
        var list = Collect(live);

        float ppu = cam.PixelsPerUnitAt(0f);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var tiles = list.Items.ToArray();
        // 2.5 units of width need 3 columns and 1.5 units of height need 2 rows, so 6 tiles.
        Assert.Equal(6, tiles.Length);
        // Row by row from the bottom-left: columns 0, 1 whole, 2 half; the top row half high.
        var last = tiles[5];
        // The area spans -1.25 to 1.25 across and -0.75 to 0.75 up. The last tile covers 0.75 to
        // 1.25 and 0.25 to 0.75, so its centre is at (1, 0.5).
        Assert.Equal(centre.X + 1f * ppu, last.Position.X, Eps);
        Assert.Equal(centre.Y + 0.5f * ppu, last.Position.Y, Eps);
        Assert.Equal(0.5f * ppu, last.Size.X, Eps);
        Assert.Equal(0.5f * ppu, last.Size.Y, Eps);
        // A cut tile keeps the bottom-left part of the picture. V runs from the top down, so the
        // lower half is 0.5 to 1.
        Assert.Equal((0f, 0.5f, 0.5f, 1f), (last.U0, last.V0, last.U1, last.V1));
        var first = tiles[0];
        // The first tile is whole and covers -1.25 to -0.25 across and -0.75 to 0.25 up, so its
        // centre is at (-0.75, -0.25).
        Assert.Equal(centre.X - 0.75f * ppu, first.Position.X, Eps);
        Assert.Equal(centre.Y - 0.25f * ppu, first.Position.Y, Eps);
        Assert.Equal((0f, 0f, 1f, 1f), (first.U0, first.V0, first.U1, first.V1));
    }

    /// <summary>
    /// Each row holds method and origin, then the expected picture part, then the centre's offset
    /// from the middle of the screen and the size. A quarter of 200 units is 50 wide; from the left
    /// its centre is at -100 + 25 = -75, and origin 1 mirrors that to 75. Vertically a quarter of
    /// 100 is 25 high with its centre at -50 + 12.5 = -37.5, and the picture's bottom quarter is V
    /// 0.75 to 1.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 0.25f, 1f, -75f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0.75f, 0f, 1f, 1f, 75f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 0.75f, 1f, 1f, 0f, -37.5f, 200f, 25f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 0f, 1f, 0.25f, 0f, 37.5f, 200f, 25f)]
    public void A_filled_image_shows_the_filled_part_of_its_rect_and_picture(FillMethod method, int origin,
        float u0, float v0, float u1, float v1, float cx, float cy, float w, float h)
    {
        using var live = new LiveScene(720, 1280); // one canvas unit per pixel; the rect spans 260..460 × 590..690
        var (canvas, _) = CanvasLayoutTests.MakeCanvas(live);
        var rt = CanvasLayoutTests.Ui(live, canvas, "Gauge", Mid, Mid, Mid, Vector2.Zero, new Vector2(200, 100));
        var img = rt.Owner.AddComponent<Image>();
        img.sprite = Picture();
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = 0.25f;

        var it = Assert.Single(Collect(live).Items.ToArray());
        Assert.Equal(RenderItemKind.Quad, it.Kind);
        Assert.Equal((u0, v0, u1, v1), (it.U0, it.V0, it.U1, it.V1));
        // 360 and 640 are the middle of the 720 × 1280 screen, where the gauge is centred.
        Assert.Equal(360f + cx, it.Position.X, Eps);
        Assert.Equal(640f + cy, it.Position.Y, Eps);
        Assert.Equal(w, it.Size.X, Eps);
        Assert.Equal(h, it.Size.Y, Eps);
    }

    [Fact]
    public void A_radial_fill_carries_its_matrix_rect_and_amount_and_a_label_its_text_settings()
    {
        using var live = new LiveScene();
        var (canvas, c) = CanvasLayoutTests.MakeCanvas(live);
        var rt = CanvasLayoutTests.Ui(live, canvas, "Timer", Mid, Mid, Mid, new Vector2(10, 0), new Vector2(100, 50));
        // The image is added before the label, which fixes their places as items 0 and 1 below.
        var img = rt.Owner.AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = 2;
        img.fillAmount = 0.4f;
        var label = rt.Owner.AddComponent<Label>();
        label.text = "12";
        label.fontSize = 30f;
        label.alignment = TextAnchor.MiddleRight;
        label.wrap = true;
        label.bold = true;

        var items = Collect(live).Items.ToArray();
        Assert.Equal(2, items.Length);
        var radial = items[0];
        Assert.Equal(RenderItemKind.RadialFill, radial.Kind);
        // An image without a picture still yields an item; here it is drawn from its rect and fill
        // alone.
        Assert.Null(radial.Sprite);
        // Unlike a straight fill, a radial one is not cut down beforehand: the item keeps the full
        // rect and passes the amount and origin on for drawing.
        Assert.Equal(rt.rect, radial.Rect);
        Assert.Equal(rt.GetLocalToScreenMatrix(), radial.Matrix);
        Assert.Equal((0.4f, 2), (radial.Fill, radial.FillOrigin));

        var text = items[1];
        Assert.Equal(RenderItemKind.Label, text.Kind);
        Assert.Equal("12", text.Text);
        Assert.Equal(30f, text.FontSize);
        Assert.Equal(c.scaleFactor, text.ScaleFactor, Eps);
        Assert.Equal(new Vector2(c.scaleFactor, c.scaleFactor), text.Scale);
        Assert.Equal(rt.rect, text.Rect);
        Assert.Equal((TextAnchor.MiddleRight, true, true, false), (text.Alignment, text.Wrap, text.Bold, text.Outline));
        // A label is placed by the centre of its rect on screen, even though its text is aligned
        // to the right.
        var pivot = rt.GetScreenCentre();
        Assert.Equal(pivot.X, text.Position.X, Eps);
        Assert.Equal(pivot.Y, text.Position.Y, Eps);
    }

    [Fact]
    public void Background_is_the_main_cameras_and_black_without_one_and_a_new_frame_forgets_the_last()
    {
        using var live = new LiveScene();
        var list = Collect(live);
        Assert.Equal(Color.Black, list.Background);

        var cam = live.MainCamera();
        cam.backgroundColor = new Color(0.2f, 0.4f, 0.6f);
        var bus = Sprite(live, "bus", 0);
        // Collects into the same list a second time: the items and the background must be
        // replaced, not added to.
        list.Collect(live.Scene);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), list.Background);
        Assert.Equal(new Component[] { bus }, Sources(list));

        live.Scene.Remove(bus.Owner);
        // A frame runs between the removal and the next collection, so the test claims nothing
        // about collecting in the frame of the removal itself.
        live.Engine.Frame(0.01f);
        list.Collect(live.Scene);
        Assert.Equal(0, list.Count);
        // A null scene is accepted and brings the background back to black, with the coloured
        // camera still alive.
        list.Collect(null);
        Assert.Equal(Color.Black, list.Background);
    }
}
