/*
 * Drives pointer input through a live engine and checks which press, lift and button moments reach
 * a behaviour, and in which frame. Each test places a PressProbe, makes Input calls between
 * frames, steps the engine and compares the probe's Trace entries. A call made between frames is
 * heard in the frame run next, which is why the frame number is part of each entry. Canvas
 * rectangles, a bound key and a world object seen by the camera are all put through this same
 * path.
 */
using System.Numerics;

namespace BusCity.Runtime.Tests.Core;

/// <summary>Records the pointer moments with the frame they arrived in.</summary>
internal sealed class PressProbe : Behaviour
{
    protected internal override void OnPointerDown() => Trace.Add(this, $"Down@{Time.frameCount}");
    protected internal override void OnPointerUp() => Trace.Add(this, $"Up@{Time.frameCount}");
    protected internal override void OnPointerUpAsButton() => Trace.Add(this, $"Button@{Time.frameCount}");
}

public class PointerDispatchTests
{
    /// <summary>A canvas with one button in the lower-left quarter; returns its screen rect.</summary>
    private static (PressProbe probe, Rect rect) Button(Live live)
    {
        var hud = live.Object("Hud");
        hud.AddComponent<Canvas>();
        var horn = live.Object("Horn", hud);
        var rt = horn.AddComponent<RectTransform>();
        // With anchors and pivot at zero, anchoredPosition runs from the canvas's lower-left
        // corner to the button's own, so the button spans 40 to 240 across and 40 to 140 up in
        // canvas units.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(40f, 40f);
        rt.sizeDelta = new Vector2(200f, 100f);
        horn.AddComponent<BoxCollider>();
        var probe = horn.AddComponent<PressProbe>();
        // Tests aim from this rect rather than from the numbers above, so they don't depend on how
        // the canvas maps to the screen.
        return (probe, rt.GetScreenRect());
    }

    // Frame 1 presses, frame 2 moves (or not), frame 3 lifts.
    [Theory]
    [InlineData("in", "in", false, "Down@1 Up@3 Button@3")]
    [InlineData("in", "out", false, "Down@1 Up@3")]          // dragged off: no button press
    [InlineData("out", "in", false, "")]                     // pressed elsewhere
    [InlineData("in", "in", true, "Down@1 Up@3")]            // canceled by the host
    public void Button_gets_down_up_and_button_press_for_touches_on_it(string press, string release, bool cancel, string expected)
    {
        using var live = new Live();
        var (probe, rect) = Button(live);
        var inside = rect.Center;
        var outside = new Vector2(rect.XMax + 50f, rect.YMax + 50f);
        Vector2 At(string where) => where == "in" ? inside : outside;

        Input.PointerDown(7, At(press));
        live.Frame();
        Input.PointerMove(7, At(release));
        live.Frame();
        // The lift carries no position, so where it lands is decided by the last move. That is why
        // the move is sent in each row, even when it stays on the same point.
        Input.PointerUp(7, cancel);
        live.Frames(2);

        Assert.Equal(expected, string.Join(" ", Trace.Of(probe)));
    }

    [Fact]
    public void Tap_inside_one_frame_presses_then_lifts_next_frame()
    {
        using var live = new Live();
        var (probe, rect) = Button(live);
        Input.PointerDown(0, rect.Center);
        // Both calls land before frame 1, yet the lift is expected in frame 2: a press must last
        // at least one frame, or code that polls would miss a quick tap.
        Input.PointerUp(0);
        live.Frames(3);
        Assert.Equal(new[] { "Down@1", "Up@2", "Button@2" }, Trace.Of(probe));
    }

    [Fact]
    public void Driving_key_presses_the_on_screen_control_like_a_finger()
    {
        using var live = new Live();
        DrivingBindings.Bind();
        var (probe, _) = Button(live);
        // The object gets this name only after Bind has run, so the binding has to find its
        // control by name later, when the key is used.
        probe.Owner.Name = "Gas";
        Input.SetKey(Key.Up, true);
        live.Frames(2);
        Input.SetKey(Key.Up, false);
        live.Frames(2);
        Assert.Equal(new[] { "Down@1", "Up@3", "Button@3" }, Trace.Of(probe));
    }

    [Theory]
    [InlineData("behaviour disabled")]
    [InlineData("collider disabled")]
    [InlineData("button hidden")]
    public void Switched_off_buttons_hear_nothing(string how)
    {
        using var live = new Live();
        var (probe, rect) = Button(live);
        switch (how)
        {
            case "behaviour disabled": probe.enabled = false; break;
            case "collider disabled": probe.Owner.GetComponent<BoxCollider>()!.enabled = false; break;
            case "button hidden": probe.Owner.SetActive(false); break;
        }
        // The rect was read before the switch-off, so the touch still hits the spot where the
        // button stood.
        Input.PointerDown(0, rect.Center);
        live.Frame();
        Input.PointerUp(0);
        live.Frames(2);
        Assert.Empty(Trace.Of(probe));
    }

    [Fact]
    public void World_object_under_the_touch_is_pressed_through_the_main_camera()
    {
        using var live = new Live();
        var cam = live.Object("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -13f);
        cam.AddComponent<Camera>();
        var stop = live.Object("Stop");
        stop.Transform.LocalPosition = new Vector3(3f, -2f, 0f);
        stop.AddComponent<BoxCollider>().size = new Vector2(2f, 2f);
        var probe = stop.AddComponent<PressProbe>();
        // This is frame 1, so the press below is heard in frame 2.
        live.Frame();

        var onStop = ScreenPoints.CentreOf(stop);
        Input.PointerDown(1, onStop);
        live.Frame();
        Input.PointerUp(1);
        live.Frame();
        // The stop covers x 2 to 4 and y -3 to -1, so a tap at the screen centre, which looks at
        // the origin, misses it and must add no entries.
        Input.PointerDown(2, new Vector2(Screen.width * 0.5f, Screen.height * 0.5f)); // the road at the centre
        Input.PointerUp(2);
        live.Frames(2);

        Assert.Equal(new[] { "Down@2", "Up@3", "Button@3" }, Trace.Of(probe));
    }
}
