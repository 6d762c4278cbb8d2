namespace BusCity.Desktop;

/// <summary>A rectangle of window pixels, origin top-left, y down (the window's own convention).</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}
