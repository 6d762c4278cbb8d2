using System.Runtime.InteropServices;

namespace BusCity.Desktop;

/// <summary>Box-filtered mip levels of premultiplied pixels, so pictures drawn smaller than their
/// raster stay smooth instead of sparkling.</summary>
internal static class MipChain
{
    public static void Build(RasterImage image)
    {
        var levels = new List<RasterImage>();
        var src = image;
        while (src.Width > 1 || src.Height > 1)
        {
            int w = Math.Max(1, src.Width / 2), h = Math.Max(1, src.Height / 2);
            var dst = new byte[w * h * 4];
            Halve(MemoryMarshal.Cast<byte, uint>(src.Pixels), src.Width, src.Height, MemoryMarshal.Cast<byte, uint>(dst.AsSpan()), w, h);
            var level = new RasterImage(w, h, dst, image.IsPlaceholder);
            levels.Add(level);
            src = level;
        }
        image.Mips = levels;
    }

    // Four pixels averaged per channel, two channels at a time in the 16-bit halves of a word
    // (the sum of four bytes fits in ten bits), rounded to nearest.
    private static void Halve(ReadOnlySpan<uint> s, int sw, int sh, Span<uint> d, int w, int h)
    {
        for (int y = 0; y < h; y++)
        {
            var row0 = s.Slice(Math.Min(y * 2, sh - 1) * sw, sw);
            var row1 = s.Slice(Math.Min(y * 2 + 1, sh - 1) * sw, sw);
            var outRow = d.Slice(y * w, w);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                uint a = row0[x0], b = row0[x1], c = row1[x0], e = row1[x1];
                uint lo = (a & 0x00FF00FFu) + (b & 0x00FF00FFu) + (c & 0x00FF00FFu) + (e & 0x00FF00FFu) + 0x00020002u;
                uint hi = ((a >> 8) & 0x00FF00FFu) + ((b >> 8) & 0x00FF00FFu) + ((c >> 8) & 0x00FF00FFu) + ((e >> 8) & 0x00FF00FFu) + 0x00020002u;
                outRow[x] = ((lo >> 2) & 0x00FF00FFu) | (((hi >> 2) & 0x00FF00FFu) << 8);
            }
        }
    }
}
