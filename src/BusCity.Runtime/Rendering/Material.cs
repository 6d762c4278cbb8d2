namespace BusCity.Runtime;

/// <summary>A named look shared by many renderers: swapping its picture repaints all of them at once
/// (e.g. every bus of one livery).</summary>
public sealed class Material
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Material> Shared = new(StringComparer.Ordinal);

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
        lock (Gate)
        {
            if (!Shared.TryGetValue(name, out var m))
            {
                m = new Material(name);
                Shared[name] = m;
            }
            return m;
        }
    }

    internal static Material? Find(string name)
    {
        lock (Gate) return Shared.GetValueOrDefault(name);
    }

    internal static void ClearAll()
    {
        lock (Gate) Shared.Clear();
    }

    public override string ToString() => name;
}
