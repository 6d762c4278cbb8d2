/*
 * Checks how InputBridge turns gamepad and keyboard state into the game's held keys. Each test
 * creates an Engine, hands both device states to PollKeys, runs one Frame and then reads the
 * result through the static Input. The states are built in memory, so no device is needed.
 */
using BusCity.Desktop;
using BusCity.Runtime;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Key = BusCity.Runtime.Key;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace BusCity.Desktop.Tests;

public class GamepadTests
{
    /// <summary>
    /// Builds a pad from just the inputs a case names, leaving the rest at zero or released. The
    /// stick's Y and the whole right stick stay at zero, so only horizontal movement of the left
    /// stick is exercised.
    /// </summary>
    private static GamePadState Pad(float leftTrigger = 0, float rightTrigger = 0, float stickX = 0, Buttons buttons = 0, bool dpadLeft = false, bool dpadRight = false) =>
        new(new GamePadThumbSticks(new Vector2(stickX, 0), Vector2.Zero), new GamePadTriggers(leftTrigger, rightTrigger),
            new GamePadButtons(buttons),
            new GamePadDPad(ButtonState.Released, ButtonState.Released, dpadLeft ? ButtonState.Pressed : ButtonState.Released,
                dpadRight ? ButtonState.Pressed : ButtonState.Released));

    /// <summary>
    /// The trigger cases bracket the threshold: 0.2 must hold nothing and 0.8 must hold the key.
    /// For the stick, 0.5 is already enough.
    /// </summary>
    public static TheoryData<string, GamePadState, Key[]> Cases => new()
    {
        { "nothing pressed", Pad(), Array.Empty<Key>() },
        { "right trigger is the accelerator", Pad(rightTrigger: 0.8f), new[] { Key.Up } },
        { "a light touch of a trigger is nothing", Pad(rightTrigger: 0.2f, leftTrigger: 0.2f), Array.Empty<Key>() },
        { "left trigger brakes and reverses", Pad(leftTrigger: 1f), new[] { Key.Down } },
        { "stick left", Pad(stickX: -0.9f), new[] { Key.Left } },
        { "stick right with gas", Pad(stickX: 0.5f, rightTrigger: 1f), new[] { Key.Up, Key.Right } },
        { "d-pad steers too", Pad(dpadLeft: true), new[] { Key.Left } },
        { "start pauses (escape)", Pad(buttons: Buttons.Start), new[] { Key.Escape } },
        { "B is back (escape)", Pad(buttons: Buttons.B), new[] { Key.Escape } },
        { "A presses (enter)", Pad(buttons: Buttons.A), new[] { Key.Enter } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_gamepad_holds_the_keys_of_the_pedals_and_steering(string what, GamePadState pad, Key[] held)
    {
        _ = what;
        using var engine = new Engine();
        InputBridge.PollKeys(new KeyboardState(), pad);
        engine.Frame(0.01f);
        // Assert.Equal compares in sequence, so expected arrays must follow this order: gas with
        // right stick is Up, Right. W is listed although no case expects it.
        var all = new[] { Key.Up, Key.Down, Key.Left, Key.Right, Key.Escape, Key.Enter, Key.W };
        Assert.Equal(held, all.Where(Input.GetKey));
    }

    [Fact]
    public void Keyboard_and_gamepad_hold_a_key_together_and_a_disconnected_pad_holds_nothing()
    {
        using var engine = new Engine();
        InputBridge.PollKeys(new KeyboardState(XKeys.Up), Pad(leftTrigger: 1f));
        engine.Frame(0.01f);
        Assert.True(Input.GetKey(Key.Up));
        Assert.True(Input.GetKey(Key.Down));
        // Both sources are now empty, so keys held by the previous poll must be released rather
        // than linger.
        InputBridge.PollKeys(new KeyboardState(), GamePadState.Default);
        engine.Frame(0.01f);
        Assert.False(Input.GetKey(Key.Up) || Input.GetKey(Key.Down));
    }
}
