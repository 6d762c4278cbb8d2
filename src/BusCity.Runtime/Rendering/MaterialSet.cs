namespace BusCity.Runtime.Rendering;

/// <summary>The shared materials of one engine (or of code running outside any engine).</summary>
internal sealed class MaterialSet
{
    public readonly object Gate = new();
    public readonly Dictionary<string, Material> Shared = new(StringComparer.Ordinal);
}
