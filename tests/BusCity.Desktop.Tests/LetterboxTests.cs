using System.Numerics;
using BusCity.Desktop;

namespace BusCity.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // exact portrait: the whole window
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]  // wider than tall: the whole window, laid out wide
    [InlineData(1001, 1000, 0, 0, 1001, 1000)]
    [InlineData(900, 960, 180, 0, 540, 960)]    // portrait but wider than 9:16: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // taller than 9:16: bars above and below
    [InlineData(1000, 1000, 219, 0, 562, 1000)] // square
    [InlineData(721, 1280, 0, 0, 720, 1280)]    // one pixel too wide: split evenly, rounded down
    [InlineData(1, 1, 0, 0, 1, 1)]              // degenerate windows still give a usable area
    public void Game_area_is_the_whole_wide_window_else_the_largest_centred_portrait_rectangle(int ww, int wh, int x, int y, int w, int h)
    {
        var a = Letterbox.GameArea(ww, wh);
        Assert.Equal(new PixelRect(x, y, w, h), a);
        Assert.True(a.X >= 0 && a.Y >= 0 && a.Right <= Math.Max(1, ww) && a.Bottom <= Math.Max(1, wh));
    }

    [Fact]
    public void Window_pixels_map_to_game_pixels_with_the_origin_at_the_bottom_left()
    {
        var area = Letterbox.GameArea(960, 960); // 540 wide, 210-pixel bars
        Assert.Equal(new PixelRect(210, 0, 540, 960), area);

        Assert.True(Letterbox.TryPress(area, Letterbox.PixelCentre(210, 0), out var topLeft));
        Assert.Equal(new Vector2(0.5f, 959.5f), topLeft);
        Assert.True(Letterbox.TryPress(area, Letterbox.PixelCentre(749, 959), out var bottomRight));
        Assert.Equal(new Vector2(539.5f, 0.5f), bottomRight);
        Assert.True(Letterbox.TryPress(area, new Vector2(480, 480), out var centre));
        Assert.Equal(new Vector2(270, 480), centre);
    }

    [Theory]
    [InlineData(100, 480)]  // left bar
    [InlineData(209, 480)]
    [InlineData(750, 480)]  // right bar
    [InlineData(950, 10)]
    public void Presses_in_the_bars_are_ignored(int x, int y)
    {
        var area = Letterbox.GameArea(960, 960);
        Assert.False(Letterbox.TryPress(area, Letterbox.PixelCentre(x, y), out _));
    }

    [Fact]
    public void Drags_that_leave_the_area_keep_reporting_outside_coordinates()
    {
        var area = Letterbox.GameArea(540, 1200); // bars 120 high above and below
        var above = Letterbox.WindowToGame(area, new Vector2(100, 20));
        var below = Letterbox.WindowToGame(area, new Vector2(100, 1190));
        Assert.Equal(new Vector2(100, 1060), above);
        Assert.Equal(new Vector2(100, -110), below);
    }
}
