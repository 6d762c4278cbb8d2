using BusCity.Runtime;

namespace BusCity.Game.Tests.Menu;

/// <summary>Counts the clicks the touch dispatch hands it (registered as an extra click receiver).</summary>
internal sealed class ClickProbe : Behaviour
{
    public int clicks;
    public readonly List<string> log = new();
}
