using System.Numerics;

namespace BusCity.Runtime;

/// <summary>A picture from the art folder: its size in SVG pixels and how it maps to world units.
/// Hosts rasterise it and keep its textures in their own tables, keyed by the sprite.</summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 32f;

    public Sprite(string name, int widthPx, int heightPx, string? path = null, bool isPlaceholder = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
        this.widthPx = Math.Max(1, widthPx);
        this.heightPx = Math.Max(1, heightPx);
        this.path = path;
        this.isPlaceholder = isPlaceholder;
    }

    /// <summary>Resource name, e.g. "Vehicles/bus_1".</summary>
    public string name { get; }
    public int widthPx { get; }
    public int heightPx { get; }
    /// <summary>The SVG file the picture comes from; null for pictures made in code.</summary>
    public string? path { get; }
    /// <summary>Stands in for a missing or unreadable file; hosts draw it as a plain square.</summary>
    public bool isPlaceholder { get; }

    public float pixelsPerUnit = DefaultPixelsPerUnit;
    /// <summary>Point of the picture placed at the object's position, as fractions from the bottom-left.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 WorldSize => new(widthPx / pixelsPerUnit, heightPx / pixelsPerUnit);

    public override string ToString() => name;
}
