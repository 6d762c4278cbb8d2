using System.Numerics;

namespace BusCity.Desktop;

/// <summary>
/// Where the game area sits in the window. A window wider than tall is all game area (the canvases
/// lay themselves out for it); a portrait one shows the largest 9:16 rectangle, centred, with black
/// bars above and below a tall window and beside one between 9:16 and square.
/// </summary>
internal static class Letterbox
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public static PixelRect GameArea(int windowWidth, int windowHeight)
    {
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        if (ww > wh) return new PixelRect(0, 0, ww, wh);
        // Compare in integers so an exact 9:16 window gets the whole window.
        if ((long)ww * AspectHeight > (long)wh * AspectWidth)
        {
            int w = Math.Clamp((int)Math.Round(wh * (double)AspectWidth / AspectHeight), 1, ww);
            return new PixelRect((ww - w) / 2, 0, w, wh);
        }
        int h = Math.Clamp((int)Math.Round(ww * (double)AspectHeight / AspectWidth), 1, wh);
        return new PixelRect(0, (wh - h) / 2, ww, h);
    }

    /// <summary>A point in window pixels (y down) as game-area pixels (origin bottom-left, y up).
    /// No clamping: a drag that leaves the area keeps reporting where it is.</summary>
    public static Vector2 WindowToGame(PixelRect area, Vector2 window) =>
        new(window.X - area.X, area.Bottom - window.Y);

    /// <summary>The press position in game pixels, or false when it falls in a bar outside the area.</summary>
    public static bool TryPress(PixelRect area, Vector2 window, out Vector2 game)
    {
        game = WindowToGame(area, window);
        return window.X >= area.X && window.X < area.Right && window.Y >= area.Y && window.Y < area.Bottom;
    }

    /// <summary>The centre of a window pixel (mouse positions are whole pixels).</summary>
    public static Vector2 PixelCentre(int x, int y) => new(x + 0.5f, y + 0.5f);
}
