using System.Globalization;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Rail traffic seen during a run, for the run summary: streetcars kept at their level's
/// start, trains sent onto a line, closures of crossings, and the streetcars standing for good.</summary>
public sealed class RailCensus
{
    /// <summary>The figures of this thread's engine.</summary>
    public static RailCensus Here => Engine.Ambient.State<RailCensus>();

    public int Streetcars { get; private set; }
    public int Trains { get; private set; }
    public int Crossings { get; private set; }

    /// <summary>A streetcar that has not moved for this long is stuck: longer than any red light or train.</summary>
    public const float StuckAfter = 60f;

    private readonly List<StreetcarAI> _kept = new();

    /// <summary>The streetcars kept at the start (some may have been removed since).</summary>
    public IReadOnlyList<StreetcarAI> Kept => _kept;

    /// <summary>Kept streetcars still on their track that have stood for <see cref="StuckAfter"/> seconds.</summary>
    public int StuckStreetcars
    {
        get
        {
            int n = 0;
            foreach (var s in _kept)
                if (!s.Owner.IsRemoved && s.StandingFor >= StuckAfter) n++;
            return n;
        }
    }

    public void SawStreetcar(StreetcarAI s)
    {
        Streetcars++;
        _kept.Add(s);
    }

    public void SawTrain() => Trains++;
    public void SawClosure() => Crossings++;

    /// <summary>Figures for the run summary line.</summary>
    public static IEnumerable<KeyValuePair<string, string>> Summary()
    {
        var c = Here;
        yield return new("streetcars", c.Streetcars.ToString(CultureInfo.InvariantCulture));
        yield return new("trains", c.Trains.ToString(CultureInfo.InvariantCulture));
        yield return new("crossings", c.Crossings.ToString(CultureInfo.InvariantCulture));
        yield return new("tramstuck", c.StuckStreetcars.ToString(CultureInfo.InvariantCulture));
    }
}
