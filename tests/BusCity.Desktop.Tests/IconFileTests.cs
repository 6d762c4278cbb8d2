/*
 * Checks the icon file that IconFile.Write makes from the repository's SVG. The test reads the ICO
 * container byte by byte, a 6-byte header, then 16-byte entries, then the images, and decodes each
 * image to check its size and a few pixels.
 */
using BusCity.Desktop;
using SkiaSharp;

namespace BusCity.Desktop.Tests;

public class IconFileTests
{
    private static string Svg()
    {
        // Walks up from the test binaries to the folder holding the solution file, so the tests
        // must run from inside the repository tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BusCity.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "BusCity.Desktop", "buscity.svg");
    }

    [Fact]
    public void The_icon_file_holds_every_size_as_a_png_of_that_size_drawn_from_the_svg()
    {
        var ico = Path.Combine(Directory.CreateTempSubdirectory("buscity-icon").FullName, "buscity.ico");
        Assert.True(IconFile.Write(Svg(), ico));
        var bytes = File.ReadAllBytes(ico);
        Assert.Equal(0, BitConverter.ToUInt16(bytes, 0));
        Assert.Equal(1, BitConverter.ToUInt16(bytes, 2));
        int count = BitConverter.ToUInt16(bytes, 4);
        Assert.Equal(IconFile.Sizes.Length, count);
        // Image data starts right after the table; from here on this is the offset the next image
        // must have.
        int end = 6 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            int e = 6 + 16 * i, size = IconFile.Sizes[i];
            // The width field is one byte, so a size of 256 is stored as 0.
            Assert.Equal(size % 256, bytes[e]);
            int length = BitConverter.ToInt32(bytes, e + 8), offset = BitConverter.ToInt32(bytes, e + 12);
            Assert.Equal(end, offset); // entries follow each other with no gaps or overlaps
            end = offset + length;
            using var png = SKBitmap.Decode(bytes.AsSpan(offset, length));
            Assert.Equal((size, size), (png.Width, png.Height));
            // Drawn, not empty: the corners are clear (rounded) and the middle is opaque.
            Assert.Equal(0, png.GetPixel(0, 0).Alpha);
            Assert.Equal(255, png.GetPixel(size / 2, size / 2).Alpha);
        }
        // The last image must end exactly at the end of the file, with no bytes left over.
        Assert.Equal(bytes.Length, end);
    }

    [Fact]
    public void A_missing_svg_writes_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("buscity-icon").FullName;
        Assert.False(IconFile.Write(Path.Combine(dir, "none.svg"), Path.Combine(dir, "x.ico")));
        Assert.False(File.Exists(Path.Combine(dir, "x.ico")));
    }
}
