namespace BusCity.Runtime.Tests.Core;

/// <summary>The key-to-control bindings a driving game registers, for tests of keyboard driving.</summary>
internal static class DrivingBindings
{
    public static void Bind()
    {
        Input.BindKeysToTouch("Gas", Key.Up, Key.W);
        Input.BindKeysToTouch("Brake", Key.Down, Key.S);
        Input.BindKeysToTouch("Left", Key.Left, Key.A);
        Input.BindKeysToTouch("Right", Key.Right, Key.D);
    }
}
