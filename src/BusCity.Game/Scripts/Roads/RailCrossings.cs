using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The level crossings of this engine's scene, for cars that look ahead to them.</summary>
public sealed class RailCrossings
{
    public static RailCrossings Here => Engine.Ambient.State<RailCrossings>();

    private readonly List<RailCrossing> _all = new();

    public IReadOnlyList<RailCrossing> All => _all;

    public void Add(RailCrossing c)
    {
        if (!_all.Contains(c)) _all.Add(c);
    }

    public void Remove(RailCrossing c) => _all.Remove(c);
}
