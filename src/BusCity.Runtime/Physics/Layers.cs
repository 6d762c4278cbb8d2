namespace BusCity.Runtime;

/// <summary>Named layers 0-31 (names are per engine). A collider's layer is its object's layer.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Car = 3;
    public const int Road = 8;
    public const int Pedestrians = 9;
    public const int Waypoints = 10;

    private static string?[] Names => PhysicsSettings.Current.LayerNames;

    /// <summary>Gives a layer a name (replacing the old one); names are case-sensitive.</summary>
    public static void SetName(int layer, string? name)
    {
        Check(layer);
        Names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        var names = Names;
        for (int i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>Mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    internal static void ResetNames() => PhysicsSettings.Current.ResetNames();

    internal static void Check(int layer)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0-31");
    }
}
