namespace BusCity.Runtime.Rendering;

/// <summary>What a <see cref="RenderItem"/> asks the host to draw.</summary>
public enum RenderItemKind : byte
{
    /// <summary>A picture (or a plain colour) on a turned rectangle: world sprites, their tiles, interface images.</summary>
    Quad,
    /// <summary>An interface image shown clockwise round its centre up to its fill amount.</summary>
    RadialFill,
    /// <summary>World text: upright, the anchor point of its alignment on the object.</summary>
    WorldText,
    /// <summary>Interface text laid out inside its rect.</summary>
    Label,
}
