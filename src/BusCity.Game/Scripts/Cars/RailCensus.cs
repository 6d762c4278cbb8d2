using System.Globalization;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Rail traffic seen during a run, for the run summary: streetcars kept at their level's
/// start, trains sent onto a line, and closures of crossings.</summary>
public sealed class RailCensus
{
    /// <summary>The figures of this thread's engine.</summary>
    public static RailCensus Here => Engine.Ambient.State<RailCensus>();

    public int Streetcars { get; private set; }
    public int Trains { get; private set; }
    public int Crossings { get; private set; }

    public void SawStreetcar() => Streetcars++;
    public void SawTrain() => Trains++;
    public void SawClosure() => Crossings++;

    /// <summary>Figures for the run summary line.</summary>
    public static IEnumerable<KeyValuePair<string, string>> Summary()
    {
        var c = Here;
        yield return new("streetcars", c.Streetcars.ToString(CultureInfo.InvariantCulture));
        yield return new("trains", c.Trains.ToString(CultureInfo.InvariantCulture));
        yield return new("crossings", c.Crossings.ToString(CultureInfo.InvariantCulture));
    }
}
