namespace BusCity.Runtime;

/// <summary>Keys the desktop host reports.</summary>
public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Space, Escape, Enter, P, F, F1, F2, F3, F11, LeftAlt, RightAlt, Tab,
    Count,
}
