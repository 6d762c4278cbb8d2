/*
 * Holds an RGBA colour as floats, with hex parsing and blending; channels are not range-checked.
 */
namespace BusCity.Runtime;

public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8) throw new FormatException($"bad colour \"{hex}\"");
        // Two hex digits, 0 to 255, scale to 0 to 1: "#FF8000" gives R 1, G 128/255 (about 0.502),
        // B 0 and A 1.
        float P(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Color(P(0), P(2), P(4), h.Length == 8 ? P(6) : 1f);
    }

    /// <summary>
    /// t is not clamped, so values outside 0 to 1 extrapolate.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
