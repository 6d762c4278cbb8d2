using System.Globalization;
using BusCity.Runtime;

namespace BusCity.Desktop;

/// <summary>
/// Where the window was and how big, kept in the save file so the next start opens it the same way.
/// The size is the windowed size even while fullscreen, so leaving fullscreen next time gives it back.
/// </summary>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string Key = "Window";

    /// <summary>The remembered placement, or null when there is none or it cannot be read.</summary>
    public static WindowPlacement? Load(PreferencesStore store)
    {
        var text = store.GetString(Key, "");
        var p = text.Split(' ');
        if (p.Length != 5) return null;
        var n = new int[5];
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(p[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[2] < WindowSize.Min || n[3] < WindowSize.Min || n[2] > WindowSize.Max || n[3] > WindowSize.Max) return null;
        return new WindowPlacement(n[0], n[1], n[2], n[3], n[4] != 0);
    }

    /// <summary>Writes the placement; an unchanged one leaves the store clean (no save).</summary>
    public void Save(PreferencesStore store) => store.SetString(Key, string.Create(CultureInfo.InvariantCulture,
        $"{X} {Y} {Width} {Height} {(Fullscreen ? 1 : 0)}"));

    /// <summary>
    /// The placement moved onto a screen that exists: the one it overlaps most, else the first, and
    /// shrunk and shifted to lie wholly inside it. Screens unplugged since the last run, or a smaller
    /// screen, never leave the window out of reach. With no screens known it is kept as it is.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<PixelRect> screens)
    {
        if (screens.Count == 0) return this;
        var best = screens[0];
        long bestArea = 0;
        foreach (var s in screens)
        {
            long a = Overlap(s);
            if (a > bestArea) { bestArea = a; best = s; }
        }
        int w = Math.Clamp(Width, Math.Min(WindowSize.Min, best.Width), best.Width);
        int h = Math.Clamp(Height, Math.Min(WindowSize.Min, best.Height), best.Height);
        int x, y;
        if (bestArea == 0)
        {
            x = best.X + (best.Width - w) / 2;
            y = best.Y + (best.Height - h) / 2;
        }
        else
        {
            x = Math.Clamp(X, best.X, best.Right - w);
            y = Math.Clamp(Y, best.Y, best.Bottom - h);
        }
        return this with { X = x, Y = y, Width = w, Height = h };
    }

    private long Overlap(PixelRect s)
    {
        long w = Math.Min((long)X + Width, s.Right) - Math.Max(X, s.X);
        long h = Math.Min((long)Y + Height, s.Bottom) - Math.Max(Y, s.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
