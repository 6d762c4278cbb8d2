using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The keyboard's way to the on-screen driving controls: arrow keys and WASD hold a touch on the
/// centre of the control they stand for, so keys drive through the same touch logic as a finger.</summary>
public static class DrivingKeys
{
    /// <summary>Binds the keys with this thread's engine (idempotent). The order gives the synthetic fingers.</summary>
    public static void Bind()
    {
        Input.BindKeysToTouch("Gas", Key.Up, Key.W);
        Input.BindKeysToTouch("Brake", Key.Down, Key.S);
        Input.BindKeysToTouch("Left", Key.Left, Key.A);
        Input.BindKeysToTouch("Right", Key.Right, Key.D);
    }
}
