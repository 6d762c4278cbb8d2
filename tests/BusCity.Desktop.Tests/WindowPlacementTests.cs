using BusCity.Desktop;
using BusCity.Runtime;

namespace BusCity.Desktop.Tests;

public class WindowPlacementTests
{
    private static readonly PixelRect Left = new(0, 0, 1920, 1080);
    private static readonly PixelRect Right = new(1920, 0, 1280, 1024);

    [Theory]
    // remembered x, y, w, h → on the two screens above: x, y, w, h
    [InlineData(100, 50, 800, 600, 100, 50, 800, 600)]          // fits: untouched
    [InlineData(2000, 100, 700, 500, 2000, 100, 700, 500)]      // on the second screen: stays there
    [InlineData(1800, 100, 700, 500, 1920, 100, 700, 500)]      // mostly on the second: pulled wholly onto it
    [InlineData(1500, 900, 700, 500, 1220, 580, 700, 500)]      // hanging off the bottom-right of the first
    [InlineData(5000, 3000, 700, 500, 610, 290, 700, 500)]      // a screen since unplugged: centred on the first
    [InlineData(-4000, 10, 700, 500, 610, 290, 700, 500)]
    [InlineData(2100, 10, 2500, 1500, 1920, 0, 1280, 1024)]     // bigger than its screen: shrunk to it
    public void A_remembered_window_is_clamped_onto_a_screen_that_exists(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var p = new WindowPlacement(x, y, w, h, Fullscreen: true).ClampTo(new[] { Left, Right });
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, true), p);
        // No screen known (the query failed): kept as remembered.
        Assert.Equal(new WindowPlacement(x, y, w, h, true), new WindowPlacement(x, y, w, h, true).ClampTo(Array.Empty<PixelRect>()));
    }

    [Theory]
    [InlineData("12 34 800 600 1", true)]
    [InlineData("-1920 0 1280 720 0", true)]
    [InlineData("12 34 800 600", false)]       // a field missing
    [InlineData("12 34 wide 600 0", false)]
    [InlineData("12 34 10 600 0", false)]      // too small to be a window
    [InlineData("", false)]
    public void Placement_round_trips_through_the_save_file_and_garbage_is_ignored(string text, bool readable)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("buscity-place").FullName, "prefs.json");
        var store = new PreferencesStore(file);
        store.SetString(WindowPlacement.Key, text);
        var p = WindowPlacement.Load(store);
        Assert.Equal(readable, p != null);
        if (p is not { } got) return;
        var other = new PreferencesStore(file + ".2");
        got.Save(other);
        Assert.Equal(text, other.GetString(WindowPlacement.Key));
        other.Save();
        // The same placement again (noted every frame) leaves nothing to write.
        got.Save(other);
        Assert.False(other.IsDirty);
        Assert.Equal(got, WindowPlacement.Load(new PreferencesStore(file + ".2")));
    }
}
