/*
 * Feeds finger and key events to the on-screen driving controls and checks the gas and turn values
 * they write to PlayerKeys, along with the scale that shows a press. Pedals builds the world and
 * the controls for each test. Events go in first, and a frame must then run before their effect
 * can be read.
 */
using System.Numerics;
using BusCity.Game.Templates;
using BusCity.Runtime;

namespace BusCity.Game.Tests.Driving;

[Collection("Game")]
public class PedalTests
{
    /// <summary>
    /// Owns the world, so disposing this ends the engine as well. Controls are looked up by name in
    /// the scene and must exist.
    /// </summary>
    private sealed class Pedals : IDisposable
    {
        public readonly TestWorld W = TestWorld.Create().Build();
        public readonly SceneObject Canvas;
        public readonly MultiTouchExtended Touch;

        public Pedals()
        {
            W.MainCamera();
            Canvas = LevelUi.Controls(W.Scene);
            Touch = Canvas.GetComponent<MultiTouchExtended>()!;
        }

        /// <summary>
        /// Touches aim at the centre of the control on screen, taken from its current rectangle at
        /// the time of the call.
        /// </summary>
        public Vector2 At(string control) => W.Scene.Find(control)!.GetComponent<RectTransform>()!.GetScreenCentre();
        public float Scale(string control) => W.Scene.Find(control)!.Transform.LocalScale.X;
        public void Down(int finger, string control) => Input.PointerDown(finger, At(control));
        public void Frame() => W.Frames();
        public void Dispose() => W.Dispose();
    }

    // A script of finger events, one frame per step, and the input written in each of those frames.
    // "1+Gas" puts finger 1 down on Gas, "1-" lifts it, "1>Left" slides it onto Left, "1+@" puts it down on no control.
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("1+Gas", 1, 0)]
    [InlineData("1+Brake", -1, 0)]
    [InlineData("1+Left", 0, 1)]
    [InlineData("1+Right", 0, -1)]
    [InlineData("1+Gas|2+Brake|.|1-|.", "1,1,1,-1,-1", 0)]     // Brake added keeps Gas; Gas lifted hands over in that frame
    [InlineData("1+Brake|2+Gas|.|2-", "-1,-1,-1,-1", 0)]
    [InlineData("1+Gas|2+Brake|1-,2-", "1,1,0", 0)]            // both lifted together
    [InlineData("1+Left|2+Right|.|2-|1-", 0, "1,1,1,1,0")]     // the first of the pair keeps its sign
    [InlineData("1+Right|2+Left|1-", 0, "-1,-1,1")]
    [InlineData("1+Gas|2+Gas|1-|2-", "1,1,1,0", 0)]            // two fingers on one control act as one
    [InlineData("1+@|1>Left|1>@", 0, "0,1,0")]                 // sliding on presses, sliding off releases
    [InlineData("1+Gas,2+Left|.|2-", "1,1,1", "1,1,0")]
    public void Touches_write_the_pedal_input(string script, object gas, object turn)
    {
        // Bars separate frames, commas separate events within one frame, and a lone dot is a frame
        // without events. In "1+Gas|2+Brake|.|1-|." the gas stays 1 for three frames, then turns
        // -1 in the fourth, when finger 1 lifts and finger 2 still holds Brake.
        using var p = new Pedals();
        var steps = script.Length == 0 ? new[] { "" } : script.Split('|');
        var gasWanted = Expand(gas, steps.Length);
        var turnWanted = Expand(turn, steps.Length);
        for (int i = 0; i < steps.Length; i++)
        {
            // All events of a step go in before its single frame. With "1-,2-" both fingers are
            // gone by then, so gas drops straight to 0 without a frame at -1.
            foreach (var ev in steps[i].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (ev == ".") continue;
                int finger = ev[0] - '0';
                string target = ev[2..];
                // A lift such as "1-" has an empty target, and its position is not used.
                var at = target == "@" ? new Vector2(270, 600) : target.Length > 0 ? p.At(target) : default;
                switch (ev[1])
                {
                    case '+': Input.PointerDown(finger, at); break;
                    case '>': Input.PointerMove(finger, at); break;
                    default: Input.PointerUp(finger); break;
                }
            }
            // Both seeds differ from 0, so the empty script, which expects 0 and 0, fails if the
            // first frame leaves either one unwritten.
            if (i == 0)
            {
                // Whatever the last level left is overwritten from the first frame on.
                PlayerKeys.gas = 1;
                PlayerKeys.turn = -1;
            }
            p.Frame();
            Assert.True(gasWanted[i] == PlayerKeys.gas, $"frame {i}: gas {PlayerKeys.gas}, wanted {gasWanted[i]}");
            Assert.True(turnWanted[i] == PlayerKeys.turn, $"frame {i}: turn {PlayerKeys.turn}, wanted {turnWanted[i]}");
        }
    }

    /// <summary>
    /// A single number stands for every frame, while a string lists one value per frame and needs
    /// at least as many values as the script has steps.
    /// </summary>
    private static int[] Expand(object values, int n) => values switch
    {
        int v => Enumerable.Repeat(v, n).ToArray(),
        string s => s.Split(',').Select(int.Parse).ToArray(),
        _ => throw new ArgumentException("values"),
    };

    [Fact]
    public void A_held_control_shrinks_once_per_press_and_comes_back_when_released()
    {
        using var p = new Pedals();
        p.Frame();
        foreach (var c in new[] { "Gas", "Brake", "Left", "Right" }) Assert.Equal(1f, p.Scale(c));

        p.Down(1, "Gas");
        p.Frame();
        // The whole vector is compared because the pressed look also sets the z scale to 0.
        Assert.Equal(new Vector3(0.9f, 0.9f, 0f), p.W.Scene.Find("Gas")!.Transform.LocalScale);
        Assert.Equal(1f, p.Scale("Brake"));

        // The look is written on the change only, not every frame.
        p.W.Scene.Find("Gas")!.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // Finger 1 is still down, so this frame brings no new press and the 0.5 set by hand must
        // survive it.
        p.Frame();
        Assert.Equal(0.5f, p.Scale("Gas"));

        Input.PointerUp(1);
        p.Frame();
        Assert.Equal(new Vector3(1f, 1f, 0f), p.W.Scene.Find("Gas")!.Transform.LocalScale);
    }

    [Fact]
    public void A_blocked_control_still_shows_pressed()
    {
        using var p = new Pedals();
        p.Down(1, "Left");
        p.Frame();
        p.Down(2, "Right");
        p.Frame();
        // Left was held first, so turn keeps its 1 while Right, though it has no effect on the
        // input, still shrinks.
        Assert.Equal(1, PlayerKeys.turn);
        Assert.Equal(0.9f, p.Scale("Right"));
    }

    [Theory]
    [InlineData(Key.Up, 1, 0)]
    [InlineData(Key.W, 1, 0)]
    [InlineData(Key.Down, -1, 0)]
    [InlineData(Key.Left, 0, 1)]
    [InlineData(Key.D, 0, -1)]
    public void Driving_keys_hold_a_touch_on_their_control(Key key, int gas, int turn)
    {
        using var p = new Pedals();
        Input.SetVirtualKey(key, true);
        p.Frame();
        // The press is checked after two frames but the release after only one, so letting go of a
        // key must reach the input in the very next frame.
        p.Frame();
        Assert.Equal(gas, PlayerKeys.gas);
        Assert.Equal(turn, PlayerKeys.turn);
        Input.SetVirtualKey(key, false);
        p.Frame();
        Assert.Equal(0, PlayerKeys.gas);
        Assert.Equal(0, PlayerKeys.turn);
    }

    [Fact]
    public void A_deactivated_pedal_object_leaves_the_input_as_it_was()
    {
        using var p = new Pedals();
        p.Down(1, "Gas");
        p.Frame();
        // The finger lifts while the controls are inactive. Active controls would write 0 in the
        // next frame, but here gas keeps its last value of 1.
        p.Canvas.SetActive(false);
        Input.PointerUp(1);
        p.Frame();
        Assert.Equal(1, PlayerKeys.gas);
    }
}
