using System.Globalization;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Figures of the current level for the development summary line of a run.</summary>
public static class RunStats
{
    public static int boarded { get => GameState.Here.boarded; set => GameState.Here.boarded = value; }
    public static int alighted { get => GameState.Here.alighted; set => GameState.Here.alighted = value; }
    public static int stopsServed { get => GameState.Here.stopsServed; set => GameState.Here.stopsServed = value; }

    /// <summary>Called by the display on every passenger change.</summary>
    public static void Passengers(int count)
    {
        if (count > 0) boarded += count;
        else alighted -= count;
    }

    public static void Reset() => boarded = alighted = stopsServed = 0;

    public static string Outcome()
    {
        var keys = CommonVariables.player?.GetComponent<PlayerKeys>();
        if (keys == null || keys.IsRemoved) return "playing";
        return keys.win ? "won" : keys.gameOver ? "lost" : "playing";
    }

    internal static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
