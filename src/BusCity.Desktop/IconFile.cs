using BusCity.Runtime;
using SkiaSharp;

namespace BusCity.Desktop;

/// <summary>
/// The game's icon as a Windows .ico, drawn from our own SVG (src/BusCity.Desktop/buscity.svg) when a
/// package is made, so no image file is kept in the repository. Each size is a PNG inside the file, as
/// Windows reads them since Vista.
/// </summary>
internal static class IconFile
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>Writes the icon; false (and one line) when the SVG cannot be drawn or the file written.</summary>
    public static bool Write(string svgPath, string icoPath)
    {
        if (!File.Exists(svgPath)) { Log.Info($"icon: \"{svgPath}\" does not exist"); return false; }
        var images = new List<byte[]>();
        foreach (int size in Sizes)
        {
            var raster = SvgRasterizer.Rasterize(svgPath, size, size);
            if (raster.IsPlaceholder) { Log.Info($"icon: \"{svgPath}\" could not be drawn"); return false; }
            images.Add(Png(raster));
        }
        try
        {
            using var f = File.Create(icoPath);
            using var w = new BinaryWriter(f);
            w.Write((ushort)0);              // reserved
            w.Write((ushort)1);              // an icon
            w.Write((ushort)images.Count);
            int offset = 6 + 16 * images.Count;
            for (int i = 0; i < images.Count; i++)
            {
                int size = Sizes[i];
                w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
                w.Write((byte)(size >= 256 ? 0 : size));
                w.Write((byte)0);            // no palette
                w.Write((byte)0);
                w.Write((ushort)1);          // planes
                w.Write((ushort)32);         // bits per pixel
                w.Write(images[i].Length);
                w.Write(offset);
                offset += images[i].Length;
            }
            foreach (var png in images) w.Write(png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"icon: could not write \"{icoPath}\": {e.Message}");
            return false;
        }
    }

    private static byte[] Png(RasterImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(image.Pixels, 0, bitmap.GetPixels(), image.Pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
