using BusCity.Game.Catalogue;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// A level's traffic mix: relative weights of cars, vans, lorries and buses. A spawner first draws a
/// group by its weight (among the groups its library has), then a template of that group evenly.
/// A level without a mix draws evenly from the whole library, as it always has.
/// </summary>
public sealed class TrafficMix
{
    private readonly float[] _weights = new float[GroupCount];

    public const int GroupCount = 4;

    /// <summary>The word a level file uses for a group.</summary>
    public static string Word(TrafficGroup g) => g.ToString().ToLowerInvariant();

    public static bool TryParse(string word, out TrafficGroup group)
    {
        for (int i = 0; i < GroupCount; i++)
            if (Word((TrafficGroup)i) == word)
            {
                group = (TrafficGroup)i;
                return true;
            }
        group = default;
        return false;
    }

    public float this[TrafficGroup g]
    {
        get => _weights[(int)g];
        set => _weights[(int)g] = value;
    }

    /// <summary>Which group a car body belongs to: lorries are the truck and the tanker, buses the city
    /// bus, vans the van, the delivery van and the pickup, cars the rest.</summary>
    public static TrafficGroup GroupOf(CarModel model) => model.CityBus ? TrafficGroup.Buses : model.Art switch
    {
        "Vehicles/truck" or "Vehicles/truck_tanker" => TrafficGroup.Lorries,
        "Vehicles/van" or "Vehicles/van_delivery" or "Vehicles/pickup" => TrafficGroup.Vans,
        _ => TrafficGroup.Cars,
    };

    /// <summary>The group of a library template; one the catalogue does not know counts as a car.</summary>
    public static TrafficGroup GroupOf(SceneObject template) =>
        CarCatalogue.TryFind(template.Name, out var record) ? GroupOf(record.Model) : TrafficGroup.Cars;

    /// <summary>One template drawn by the mix; evenly from all of them when no weighted group has any.</summary>
    public SceneObject Pick(IReadOnlyList<SceneObject> cars)
    {
        Span<int> counts = stackalloc int[GroupCount];
        foreach (var c in cars) counts[(int)GroupOf(c)]++;
        float total = 0f;
        for (int i = 0; i < GroupCount; i++)
            if (counts[i] > 0) total += _weights[i];
        if (total <= 0f) return cars[Rng.Range(0, cars.Count - 1)];

        float r = Rng.Value() * total;
        int group = -1;
        for (int i = 0; i < GroupCount; i++)
        {
            if (counts[i] == 0 || _weights[i] <= 0f) continue;
            group = i;
            r -= _weights[i];
            if (r < 0f) break;
        }
        int k = Rng.Range(0, counts[group] - 1);
        foreach (var c in cars)
            if ((int)GroupOf(c) == group && k-- == 0) return c;
        return cars[^1];
    }
}
