/*
 * Checks which object ScreenPoints reports under a screen point, where it places an object's
 * centre on the screen, and that a driving key presses an on-screen control. Scenes are built with
 * the canvas helpers of CanvasLayoutTests, and Button adds the collider that makes an element
 * touchable. The hit test walks through one scene whose state changes step by step, so each
 * assertion depends on the switches made before it.
 */
using System.Numerics;
using BusCity.Runtime.Tests.Core;
using BusCity.Runtime.Tests.Rendering;

namespace BusCity.Runtime.Tests.UI;

public class ScreenPointsTests
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);
    private static readonly Vector2 ScreenCentre = new(270, 480);

    /// <summary>
    /// Anchors and pivot all sit at the middle, so pos is the offset of the button's centre from
    /// its parent's centre, in canvas units. The collider gets no size; the hits expected below
    /// follow the element's rect.
    /// </summary>
    private static RectTransform Button(LiveScene live, SceneObject parent, string name, Vector2 size, Vector2 pos = default)
    {
        var rt = CanvasLayoutTests.Ui(live, parent, name, Mid, Mid, Mid, pos, size);
        rt.Owner.AddComponent<BoxCollider>();
        return rt;
    }

    [Fact]
    public void Touch_hits_the_topmost_enabled_ui_collider_before_the_world()
    {
        using var live = new LiveScene();
        live.MainCamera();
        var house = live.Object("House");
        house.AddComponent<BoxCollider>().size = new Vector2(4, 4);
        live.Engine.Frame(0.02f);
        Assert.Same(house, ScreenPoints.HitTest(live.Scene, ScreenCentre));

        // The higher canvas is created first: its sorting order, not creation, puts it on top.
        var (high, _) = CanvasLayoutTests.MakeCanvas(live, "High", order: 5);
        var (low, lowCanvas) = CanvasLayoutTests.MakeCanvas(live, "Low", order: 0);
        var backdrop = Button(live, low, "Backdrop", new Vector2(720, 1280)).Owner;
        var button = Button(live, high, "Button", new Vector2(200, 100)).Owner;
        var cover = Button(live, high, "Cover", new Vector2(200, 100)).Owner;       // later sibling: on top
        // Centred 60 units left of the button's centre, the icon covers -80 to -40, so it leaves
        // the button's middle free for the check at ScreenCentre.
        var icon = Button(live, button, "Icon", new Vector2(40, 40), new Vector2(-60, 0)).Owner;
        CanvasLayoutTests.Ui(live, high, "Label", Mid, Mid, Mid, Vector2.Zero, new Vector2(720, 1280)); // no collider: never hit

        Assert.Same(cover, ScreenPoints.HitTest(live.Scene, ScreenCentre));
        // Disabling the collider alone is enough to let touches through to the button beneath. It
        // stays disabled for the rest of the test.
        cover.GetComponent<BoxCollider>()!.enabled = false;
        Assert.Same(button, ScreenPoints.HitTest(live.Scene, ScreenCentre));
        // A child draws over its parent, so it is hit first.
        var iconCentre = icon.GetComponent<RectTransform>()!.GetScreenCentre();
        Assert.Same(icon, ScreenPoints.HitTest(live.Scene, iconCentre));
        // Outside the buttons the lower canvas's backdrop takes it.
        Assert.Same(backdrop, ScreenPoints.HitTest(live.Scene, new Vector2(10, 10)));

        // Deactivating the button takes its child icon out as well, so the icon's old centre now
        // falls through to the lower canvas.
        button.SetActive(false);
        Assert.Same(backdrop, ScreenPoints.HitTest(live.Scene, iconCentre));
        // A disabled canvas no longer catches touches although its backdrop's collider is still
        // enabled, so the world object behind is reached.
        lowCanvas.enabled = false;
        Assert.Same(house, ScreenPoints.HitTest(live.Scene, ScreenCentre));
        Assert.Null(ScreenPoints.HitTest(live.Scene, new Vector2(10, 10)));

        // Equal orders: the canvas made later is on top.
        lowCanvas.enabled = true;
        lowCanvas.sortingOrder = 5;
        button.SetActive(true);
        Assert.Same(backdrop, ScreenPoints.HitTest(live.Scene, ScreenCentre));
    }

    [Fact]
    public void Centre_of_a_ui_object_is_its_rect_centre_and_of_a_world_object_its_camera_picture()
    {
        using var live = new LiveScene(540, 960);
        var cam = live.MainCamera(13f);
        var (canvas, _) = CanvasLayoutTests.MakeCanvas(live);
        var gas = CanvasLayoutTests.Ui(live, canvas, "Gas", new Vector2(1, 0), new Vector2(1, 0), Mid, new Vector2(-90, 130), new Vector2(160, 200)).Owner;
        var bus = live.Object("Bus");
        bus.Transform.LocalPosition = new Vector3(2, 3, 0);

        // The anchor is the bottom-right corner (720, 0), so the centre is (720 - 90, 130) in
        // canvas units, times the scale 540 / 720 = 0.75.
        Assert.Equal(new Vector2(630 * 0.75f, 130 * 0.75f), ScreenPoints.CentreOf(gas));
        var c = ScreenPoints.CentreOf(bus);
        // Pixels per world unit at distance 13 with a half angle of 30 degrees: 960 / 15.01 is
        // about 63.95, which puts the bus near (397.9, 671.9).
        float ppu = 960f / (2f * 13f * MathF.Tan(MathF.PI / 6f));
        Assert.Equal(270f + 2f * ppu, c.X, 1e-2f);
        Assert.Equal(480f + 3f * ppu, c.Y, 1e-2f);
        // The way back from pixels to the world plane must return the bus's own position, so both
        // conversions have to agree.
        var back = cam.ScreenToPlane(c);
        Assert.Equal(2f, back.X, 1e-3f);
        Assert.Equal(3f, back.Y, 1e-3f);
    }

    /// <summary>
    /// Sits on the same object as the collider and counts the presses delivered to it.
    /// </summary>
    private sealed class PressCounter : Behaviour
    {
        public int downs;
        protected internal override void OnPointerDown() => downs++;
    }

    [Fact]
    public void Driving_key_presses_the_control_found_at_its_centre()
    {
        using var live = new LiveScene();
        DrivingBindings.Bind();
        live.MainCamera();
        var (canvas, _) = CanvasLayoutTests.MakeCanvas(live);
        var gas = Button(live, canvas, "Gas", new Vector2(160, 200), new Vector2(270, -500)).Owner;
        var presses = gas.AddComponent<PressCounter>();

        // The test sends no pointer event, so any press counted comes from the key. It is held
        // over two frames to show that holding does not press again.
        Input.SetKey(Key.Up, true);
        live.Engine.Frame(0.02f);
        live.Engine.Frame(0.02f);
        Input.SetKey(Key.Up, false);

        Assert.Equal(1, presses.downs);
    }
}
