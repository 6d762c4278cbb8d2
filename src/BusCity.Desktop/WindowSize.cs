using System.Globalization;

namespace BusCity.Desktop;

/// <summary>A window's client size in pixels, as the <c>--window WIDTHxHEIGHT</c> option gives it.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int Min = 90;
    public const int Max = 16384;

    /// <summary>What a good value looks like, for the option's error.</summary>
    public const string Expected = "WIDTHxHEIGHT in pixels, each 90 to 16384 (e.g. 1280x720)";

    public static bool TryParse(string? text, out WindowSize size)
    {
        size = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w < Min || w > Max || h < Min || h > Max) return false;
        size = new WindowSize(w, h);
        return true;
    }

    /// <summary>Null for a good value, else what one looks like (the launch parser's check).</summary>
    public static string? Check(string text) => TryParse(text, out _) ? null : Expected;
}
