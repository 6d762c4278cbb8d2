using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using BusCity.Runtime;
using SkiaSharp;
using Svg.Skia;

namespace BusCity.Desktop;

/// <summary>Premultiplied RGBA pixels, rows top to bottom, with the smaller mip levels when asked for.</summary>
internal sealed class RasterImage
{
    public RasterImage(int width, int height, byte[] pixels, bool isPlaceholder)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        IsPlaceholder = isPlaceholder;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public bool IsPlaceholder { get; }
    /// <summary>Level 1 onwards, each half the size of the one before (see <see cref="MipChain"/>).</summary>
    public IReadOnlyList<RasterImage>? Mips { get; internal set; }

    public uint PixelAt(int x, int y) => BitConverter.ToUInt32(Pixels, (y * Width + x) * 4);
    public byte AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3];
}

/// <summary>
/// Turns SVG files into pixels at any size through Svg.Skia. Parsed drawings are kept, so a sprite
/// that is needed bigger later (window grown, camera closer) is only redrawn, not re-read.
/// A missing or broken file gives a magenta placeholder and one log line, never an exception.
/// Safe to call from several threads at once.
/// </summary>
internal static class SvgRasterizer
{
    public const int MaxSize = 4096;

    private static readonly ConcurrentDictionary<string, Lazy<SKPicture?>> Pictures = new(StringComparer.Ordinal);

    public static RasterImage Rasterize(string path, int width, int height)
    {
        width = Math.Clamp(width, 1, MaxSize);
        height = Math.Clamp(height, 1, MaxSize);
        var picture = Pictures.GetOrAdd(path, p => new Lazy<SKPicture?>(() => Load(p))).Value;
        if (picture == null) return Placeholder(width, height);
        try
        {
            return Draw(picture, width, height);
        }
        catch (Exception e)
        {
            Log.Once("svg-draw:" + path, $"could not draw \"{path}\" ({e.GetType().Name}: {e.Message}); drawing a placeholder");
            return Placeholder(width, height);
        }
    }

    /// <summary>Forgets parsed drawings (files changed on disk).</summary>
    public static void ClearCache()
    {
        foreach (var kv in Pictures)
            if (kv.Value.IsValueCreated) kv.Value.Value?.Dispose();
        Pictures.Clear();
    }

    /// <summary>Magenta and dark magenta squares: loud on screen, so a missing picture is noticed.</summary>
    public static RasterImage Placeholder(int width, int height)
    {
        width = Math.Clamp(width, 1, MaxSize);
        height = Math.Clamp(height, 1, MaxSize);
        var px = new byte[width * height * 4];
        int cell = Math.Max(2, Math.Min(width, height) / 4);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                bool dark = ((x / cell) + (y / cell)) % 2 == 1;
                int i = (y * width + x) * 4;
                px[i] = dark ? (byte)120 : (byte)255;
                px[i + 1] = 0;
                px[i + 2] = dark ? (byte)120 : (byte)255;
                px[i + 3] = 255;
            }
        return new RasterImage(width, height, px, isPlaceholder: true);
    }

    private static SKPicture? Load(string path)
    {
        string problem;
        try
        {
            if (!File.Exists(path)) problem = "no such file";
            else
            {
                var svg = new SKSvg();
                var picture = svg.Load(path);
                var cull = picture?.CullRect ?? SKRect.Empty;
                if (picture != null && cull.Width > 0 && cull.Height > 0) return picture;
                problem = "no drawing in it";
            }
        }
        catch (Exception e)
        {
            problem = $"{e.GetType().Name}: {e.Message}";
        }
        Log.Once("svg:" + path, $"could not read \"{path}\" ({problem}); drawing a placeholder");
        return null;
    }

    private static RasterImage Draw(SKPicture picture, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var surface = SKSurface.Create(info, handle.AddrOfPinnedObject(), info.RowBytes)
                ?? throw new InvalidOperationException("no drawing surface");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            var cull = picture.CullRect;
            canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        finally { handle.Free(); }
        return new RasterImage(width, height, pixels, isPlaceholder: false);
    }
}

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
            var s = src.Pixels;
            int sw = src.Width, sh = src.Height;
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                    int a = (y0 * sw + x0) * 4, b = (y0 * sw + x1) * 4, c = (y1 * sw + x0) * 4, d = (y1 * sw + x1) * 4;
                    int o = (y * w + x) * 4;
                    for (int k = 0; k < 4; k++)
                        dst[o + k] = (byte)((s[a + k] + s[b + k] + s[c + k] + s[d + k] + 2) >> 2);
                }
            }
            var level = new RasterImage(w, h, dst, image.IsPlaceholder);
            levels.Add(level);
            src = level;
        }
        image.Mips = levels;
    }
}
