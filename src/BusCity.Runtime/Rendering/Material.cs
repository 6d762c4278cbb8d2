using BusCity.Runtime.Rendering;

namespace BusCity.Runtime;

/// <summary>A named look shared by many renderers: swapping its picture repaints all of them at once
/// (e.g. every bus of one livery). Each engine has its own set (the game swaps pictures at run time, and
/// two engines must not see each other's swaps); outside any engine one process-wide set is used.</summary>
public sealed class Material
{
    private static readonly MaterialSet Unowned = new();

    private static MaterialSet Set => Engine.Current?.State<MaterialSet>() ?? Unowned;

    private Material(string name) => this.name = name;

    public string name { get; }

    /// <summary>When set, renderers using this material draw this picture instead of their own sprite.</summary>
    public Sprite? mainTexture;

    /// <summary>Multiplied with each renderer's own tint.</summary>
    public Color color = Color.White;

    /// <summary>The picture by resource name; setting it loads the sprite.</summary>
    public string? mainTextureName
    {
        get => mainTexture?.name;
        set => mainTexture = value == null ? null : Resources.GetSprite(value);
    }

    /// <summary>The one shared material of that name, made on first use.</summary>
    public static Material Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var set = Set;
        lock (set.Gate)
        {
            if (!set.Shared.TryGetValue(name, out var m))
            {
                m = new Material(name);
                set.Shared[name] = m;
            }
            return m;
        }
    }

    internal static Material? Find(string name)
    {
        var set = Set;
        lock (set.Gate) return set.Shared.GetValueOrDefault(name);
    }

    internal static void ClearAll()
    {
        var set = Set;
        lock (set.Gate) set.Shared.Clear();
    }

    public override string ToString() => name;
}
