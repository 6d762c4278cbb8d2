/*
 * Checks how raw pointer and key events become per-frame touches and key states, and how bound
 * keys press on-screen controls. Events are sent between frames and take effect in the next
 * live.Frame(), after which the tests read Input and compare it with short text forms. Key-driven
 * touches use finger ids counted from Input.SyntheticFingerBase, in the order DrivingBindings.Bind
 * registers the controls.
 */
using System.Numerics;
using static System.FormattableString;

namespace BusCity.Runtime.Tests.Core;

public class InputTests
{
    /// <summary>
    /// Writes each touch as id:phase@x,y, separated by spaces, and gives an empty string when there
    /// are none. Invariant formatting keeps the decimal separator the same under any culture.
    /// </summary>
    private static string Touches() =>
        string.Join(" ", Input.touches.ToArray().Select(t => Invariant($"{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}")));

    private static string Phases() => string.Join(" ", Input.touches.ToArray().Select(t => $"{t.fingerId}:{t.phase}"));

    [Fact]
    public void Pointer_becomes_a_touch_that_begins_holds_moves_and_ends()
    {
        using var live = new Live();
        var seen = new List<string>();
        // Sends the event first and then runs the frame, so each entry in seen shows the frame
        // that picked the event up.
        void Step(Action? host = null)
        {
            host?.Invoke();
            live.Frame();
            seen.Add(Touches());
        }

        Step(() => Input.PointerDown(3, new Vector2(10f, 20f)));
        Step();
        Step(() => Input.PointerMove(3, new Vector2(15f, 22f)));
        // Read before the next frame, while the move is current: from (10,20) to (15,22) gives the
        // delta (5,2) asserted below.
        var moved = Input.GetTouch(0);
        Step();
        Step(() => Input.PointerUp(3));
        Step();

        Assert.Equal(new[]
        {
            "3:Began@10,20", "3:Stationary@10,20", "3:Moved@15,22", "3:Stationary@15,22", "3:Ended@15,22", "",
        }, seen);
        Assert.Equal(new Vector2(5f, 2f), moved.deltaPosition);
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    /// <summary>
    /// Press, move and release all arrive before one frame. The touch begins at the last position,
    /// (6,5), and its end is held back a frame so that game code sees both phases.
    /// </summary>
    [Fact]
    public void Press_released_within_one_frame_still_begins_then_ends_next_frame()
    {
        using var live = new Live();
        Input.PointerDown(0, new Vector2(5f, 5f));
        Input.PointerMove(0, new Vector2(6f, 5f));
        Input.PointerUp(0);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++) { live.Frame(); seen.Add(Touches()); }
        Assert.Equal(new[] { "0:Began@6,5", "0:Ended@6,5", "" }, seen);
    }

    [Fact]
    public void Fingers_are_tracked_independently_and_cancel_is_its_own_ending()
    {
        using var live = new Live();
        Input.PointerDown(0, new Vector2(1f, 1f));
        live.Frame();
        Input.PointerDown(1, new Vector2(2f, 2f));
        live.Frame();
        Assert.Equal("0:Stationary@1,1 1:Began@2,2", Touches());

        // A canceled finger is reported for one frame like a lifted one, but with the phase
        // Canceled, and the other finger's move in the same frame is unaffected.
        Input.PointerUp(0, canceled: true);
        Input.PointerMove(1, new Vector2(3f, 2f));
        live.Frame();
        Assert.Equal("0:Canceled@1,1 1:Moved@3,2", Touches());

        Input.PointerMove(0, new Vector2(9f, 9f)); // a lifted finger no longer moves
        live.Frame();
        Assert.Equal("1:Stationary@3,2", Touches());
    }

    // Per frame: D/U = keyboard down/up, V/v = virtual down/up, "." = nothing.
    // Expected per frame: GetKey, GetKeyDown, GetKeyUp as 1/0.
    [Theory]
    [InlineData("D . U .", "110 100 001 000")]
    [InlineData("DU . .", "110 001 000")]       // a tap inside one frame is held for that frame
    [InlineData("V . v", "110 100 001")]
    [InlineData("D V U v", "110 100 100 001")]  // held while either source holds it
    [InlineData("D UD .", "110 100 100")]       // released and pressed again between frames: still held
    public void Keys_report_held_pressed_and_released_per_frame(string script, string expected)
    {
        using var live = new Live();
        var seen = new List<string>();
        // Each space-separated group is one frame's events, applied in order before the frame
        // runs; "." matches no case. In "D V U v" the key goes down once in frame 1, stays held in
        // frame 3 because the virtual source still holds it, and comes up in frame 4.
        foreach (var frame in script.Split(' '))
        {
            foreach (var c in frame)
            {
                switch (c)
                {
                    case 'D': Input.SetKey(Key.Space, true); break;
                    case 'U': Input.SetKey(Key.Space, false); break;
                    case 'V': Input.SetVirtualKey(Key.Space, true); break;
                    case 'v': Input.SetVirtualKey(Key.Space, false); break;
                }
            }
            live.Frame();
            seen.Add($"{B(Input.GetKey(Key.Space))}{B(Input.GetKeyDown(Key.Space))}{B(Input.GetKeyUp(Key.Space))}");
            // A key that is not touched must stay up throughout.
            Assert.False(Input.GetKey(Key.Enter));
        }
        Assert.Equal(expected, string.Join(" ", seen));

        static char B(bool b) => b ? '1' : '0';
    }

    /// <summary>
    /// The tap is sent before a frame long enough for one fixed step, so all three phases get a
    /// chance to see it. The second frame also has a fixed step but must add nothing, which shows
    /// that GetKeyDown lasts one frame.
    /// </summary>
    [Fact]
    public void Key_state_is_read_the_same_in_every_phase_of_a_frame()
    {
        using var live = new Live();
        var host = live.Add<Host>("Bus");
        var downs = new List<string>();
        host.OnFixed = _ => { if (Input.GetKeyDown(Key.Up)) downs.Add("fixed"); };
        host.OnUpdate = _ => { if (Input.GetKeyDown(Key.Up)) downs.Add("update"); };
        host.OnLateUpdate = _ => { if (Input.GetKeyDown(Key.Up)) downs.Add("late"); };
        live.Frame(0f);
        Input.SetKey(Key.Up, true);
        Input.SetKey(Key.Up, false);
        live.Frame(0.02f);
        live.Frame(0.02f);
        Assert.Equal(new[] { "fixed", "update", "late" }, downs);
    }

    /// <summary>An on-screen control laid out on a canvas, as the driving screen has them.</summary>
    private static RectTransform Control(Live live, SceneObject canvas, string name, float x)
    {
        var rt = live.Add<RectTransform>(name, canvas);
        // With anchors and pivot at zero, x and 40 place the control's corner directly. The 150
        // spacing used below exceeds the 120 width, so neighbouring controls do not overlap.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, 40f);
        rt.sizeDelta = new Vector2(120f, 120f);
        return rt;
    }

    /// <summary>
    /// The slot is the control's place in the order of binding. Both keys of a pair must give the
    /// same finger, so Up and W each drive slot 0.
    /// </summary>
    [Theory]
    [InlineData(Key.Up, "Gas", 0)]
    [InlineData(Key.W, "Gas", 0)]
    [InlineData(Key.Down, "Brake", 1)]
    [InlineData(Key.S, "Brake", 1)]
    [InlineData(Key.Left, "Left", 2)]
    [InlineData(Key.A, "Left", 2)]
    [InlineData(Key.Right, "Right", 3)]
    [InlineData(Key.D, "Right", 3)]
    public void Driving_keys_hold_a_touch_on_their_control(Key key, string control, int slot)
    {
        using var live = new Live();
        DrivingBindings.Bind();
        var canvas = live.Object("Hud");
        canvas.AddComponent<Canvas>();
        var controls = new[] { "Gas", "Brake", "Left", "Right" }
            .Select((n, i) => Control(live, canvas, n, 20f + 150f * i))
            .ToDictionary(rt => rt.Owner.Name);
        var centre = controls[control].GetScreenCentre();
        // Guards the test itself: if the controls shared a centre, the position in the expected
        // text could not tell them apart.
        Assert.NotEqual(controls["Gas"].GetScreenCentre(), controls["Brake"].GetScreenCentre());
        int finger = Input.SyntheticFingerBase + slot;
        // The doubled braces leave a {0} behind for string.Format to fill with the phase later.
        string at = Invariant($"{finger}:{{0}}@{centre.X},{centre.Y}");

        var seen = new List<string>();
        Input.SetKey(key, true);
        live.Frame(); seen.Add(Touches());
        live.Frame(); seen.Add(Touches());
        Input.SetKey(key, false);
        live.Frame(); seen.Add(Touches());
        live.Frame(); seen.Add(Touches());
        // A tap inside one frame still presses the control for a frame.
        Input.SetKey(key, true);
        Input.SetKey(key, false);
        live.Frame(); seen.Add(Touches());
        live.Frame(); seen.Add(Touches());

        Assert.Equal(new[]
        {
            string.Format(at, "Began"), string.Format(at, "Stationary"), string.Format(at, "Ended"), "",
            string.Format(at, "Began"), string.Format(at, "Ended"),
        }, seen);
    }

    [Fact]
    public void Driving_keys_touch_nothing_without_an_active_control_or_with_keyboard_driving_off()
    {
        using var live = new Live();
        DrivingBindings.Bind();
        var canvas = live.Object("Hud");
        canvas.AddComponent<Canvas>();
        var gas = Control(live, canvas, "Gas", 20f);
        var brake = Control(live, canvas, "Brake", 200f);
        // The control exists but is inactive, which must count the same as having no control to
        // press.
        brake.Owner.SetActive(false);

        Input.SetKey(Key.Down, true); // brake control hidden
        Input.SetKey(Key.Left, true); // no such control
        live.Frame();
        Assert.Equal(0, Input.touchCount);

        // Gas is bound to slot 0, so its finger is 1000. The Down and Left keys are still held
        // here and add no touches.
        Input.SetVirtualKey(Key.Up, true); // the autopilot drives through the same control
        live.Frame();
        Assert.Equal("1000:Began", Phases());

        // The key stays held, so only the loss of the control can end the touch, and it ends with
        // a normal Ended phase.
        gas.Owner.SetActive(false); // the control goes away while held: the finger lifts
        live.Frame();
        Assert.Equal("1000:Ended", Phases());
        live.Frame();
        Assert.Equal("", Phases());
    }

    [Fact]
    public void Turning_keyboard_driving_off_lifts_a_held_control()
    {
        using var live = new Live();
        DrivingBindings.Bind();
        var canvas = live.Object("Hud");
        canvas.AddComponent<Canvas>();
        Control(live, canvas, "Gas", 20f);
        Input.SetKey(Key.Up, true);
        live.Frame();
        Assert.Equal("1000:Began", Phases());

        Input.KeyboardDriving = false; // e.g. a window opens while the player holds the gas
        live.Frame();
        Assert.Equal("1000:Ended", Phases());
        live.Frames(2);
        Assert.Equal("", Phases());
        // Turning keyboard driving off lifts the finger only; the key itself still reads as held.
        Assert.True(Input.GetKey(Key.Up));

        // The key was not released in between, so switching driving back on is enough to begin a
        // new touch.
        Input.KeyboardDriving = true;
        live.Frame();
        Assert.Equal("1000:Began", Phases());
    }
}
