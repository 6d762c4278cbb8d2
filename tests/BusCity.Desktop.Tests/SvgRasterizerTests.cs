/*
 * Checks SvgRasterizer and MipChain on small drawings written to disk, looking at single pixels of
 * the result. xUnit creates a new instance for each test, so each one has its own temporary folder
 * and log list. The constructor routes the process-wide log sink into that list and Dispose
 * detaches it, which is why the class belongs to the collection that does not run in parallel.
 */
using BusCity.Desktop;
using BusCity.Runtime;

namespace BusCity.Desktop.Tests;

[Collection("Log")]
public sealed class SvgRasterizerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "buscity-svg-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public SvgRasterizerTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ResetOnce();
        // The lock keeps the list intact should lines arrive from more than one thread.
        Log.Sink = line => { lock (_log) _log.Add(line); };
    }

    public void Dispose()
    {
        // The sink is static and would otherwise keep adding later tests' lines to this instance's
        // list.
        Log.Sink = null;
        Directory.Delete(_dir, recursive: true);
    }

    private string Write(string name, string svg)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, svg);
        return path;
    }

    [Fact]
    public void Rasterises_at_the_asked_size_with_the_drawing_scaled_into_it()
    {
        // Left half red, right half transparent, 8×4 drawing.
        var path = Write("half.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="8" height="4" viewBox="0 0 8 4">
              <rect x="0" y="0" width="4" height="4" fill="#ff0000"/>
            </svg>
            """);
        var img = SvgRasterizer.Rasterize(path, 32, 16);

        Assert.False(img.IsPlaceholder);
        Assert.Equal((32, 16), (img.Width, img.Height));
        Assert.Equal(32 * 16 * 4, img.Pixels.Length);
        // PixelAt has red in its lowest byte, so 0xFF0000FF reads as alpha FF, blue 00, green 00,
        // red FF. The drawing is scaled by 4, so the red half covers x 0 to 15.
        Assert.Equal(0xFF0000FFu, img.PixelAt(4, 8));  // opaque red, bytes R,G,B,A
        Assert.Equal(0, img.AlphaAt(28, 8));           // outside the rect stays transparent
        Assert.Empty(_log);
    }

    [Fact]
    public void Translucent_pixels_come_out_premultiplied()
    {
        var path = Write("ghost.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="4" height="4" viewBox="0 0 4 4">
              <rect width="4" height="4" fill="#ffffff" opacity="0.5"/>
            </svg>
            """);
        var img = SvgRasterizer.Rasterize(path, 4, 4);
        // Byte index of pixel (2, 2) in a picture 4 wide with 4 bytes per pixel: (2 * 4 + 2) * 4 =
        // 40, with its alpha at 43.
        int i = (2 * 4 + 2) * 4;
        Assert.InRange(img.Pixels[i + 3], 126, 129);
        // Without premultiplying, red would stay 255 while alpha is about 128.
        Assert.Equal(img.Pixels[i + 3], img.Pixels[i]); // white at half alpha: colour equals alpha
    }

    [Theory]
    [InlineData("broken.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><rect")]
    [InlineData("notsvg.svg", "this is not xml at all")]
    [InlineData("empty.svg", "")]
    [InlineData("missing.svg", null)]
    public void A_broken_or_missing_file_gives_the_placeholder_and_one_log_line(string name, string? content)
    {
        // Null content means the file is never written, so the path points at nothing.
        var path = content == null ? Path.Combine(_dir, name) : Write(name, content);

        var first = SvgRasterizer.Rasterize(path, 16, 16);
        // A different size for the same path: the failure must be logged once for the file, not
        // once for each size asked for.
        var again = SvgRasterizer.Rasterize(path, 24, 24);

        Assert.True(first.IsPlaceholder);
        Assert.Equal((16, 16), (first.Width, first.Height));
        Assert.True(again.IsPlaceholder);
        Assert.Equal(255, first.AlphaAt(0, 0));
        Assert.Equal(0xFFFF00FFu, first.PixelAt(0, 0)); // loud magenta
        Assert.Single(_log);
        Assert.Contains(name, _log[0]);
    }

    [Fact]
    public void Mip_levels_halve_down_to_one_pixel_and_average_the_colour()
    {
        var path = Write("stripes.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="2" height="2" viewBox="0 0 2 2">
              <rect x="0" width="1" height="2" fill="#ffffff"/>
              <rect x="1" width="1" height="2" fill="#000000"/>
            </svg>
            """);
        // At 4×2 the two left columns are white and the two right ones black, so the colours meet
        // only in the last level.
        var img = SvgRasterizer.Rasterize(path, 4, 2);
        MipChain.Build(img);
        // Mips leaves out the full-size picture. The height stays at 1 once it gets there while
        // the width goes on halving.
        Assert.Equal(new[] { (2, 1), (1, 1) }, img.Mips!.Select(m => (m.Width, m.Height)));
        Assert.InRange(img.Mips![1].Pixels[0], 120, 135); // grey: half white, half black
        Assert.Equal(255, img.Mips![1].Pixels[3]);
    }
}
