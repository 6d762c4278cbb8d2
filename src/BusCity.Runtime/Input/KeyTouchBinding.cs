namespace BusCity.Runtime;

/// <summary>Keys that hold a synthetic touch (finger <see cref="Finger"/>) on the centre of the active
/// scene's object named <see cref="ObjectName"/>.</summary>
public sealed record KeyTouchBinding(string ObjectName, IReadOnlyList<Key> Keys, int Finger);
