using Microsoft.Xna.Framework.Input;
using Key = BusCity.Runtime.Key;

namespace BusCity.Desktop;

/// <summary>
/// A gamepad as the keyboard keys it stands for, so it drives through the same pedals: right trigger the
/// accelerator, left trigger the brake (and reverse), left stick or d-pad steering, Start pause and back,
/// A enter.
/// </summary>
internal static class GamepadMapping
{
    /// <summary>How far a trigger or the stick must go before it counts as a held key.</summary>
    public const float Threshold = 0.3f;

    public static bool Holds(in GamePadState pad, Key key)
    {
        if (!pad.IsConnected) return false;
        return key switch
        {
            Key.Up => pad.Triggers.Right > Threshold,
            Key.Down => pad.Triggers.Left > Threshold,
            Key.Left => pad.ThumbSticks.Left.X < -Threshold || pad.DPad.Left == ButtonState.Pressed,
            Key.Right => pad.ThumbSticks.Left.X > Threshold || pad.DPad.Right == ButtonState.Pressed,
            Key.Escape => pad.Buttons.Start == ButtonState.Pressed || pad.Buttons.B == ButtonState.Pressed,
            Key.Enter => pad.Buttons.A == ButtonState.Pressed,
            _ => false,
        };
    }
}
