using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using BusCity.Runtime;
using SkiaSharp;
using Svg.Skia;

namespace BusCity.Desktop;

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
        var picture = Pictures.GetOrAdd(path, static p => new Lazy<SKPicture?>(() => Load(p))).Value;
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

    /// <summary>
    /// Reads the drawings of these files on background threads, so the frame that first shows them
    /// only has to draw. Also warms up the SVG reader itself, whose first use costs a few hundred ms.
    /// </summary>
    public static Task Preload(IReadOnlyCollection<string> paths)
    {
        if (paths.Count == 0) return Task.CompletedTask;
        return Task.Run(() =>
        {
            try
            {
                Parallel.ForEach(paths, p => { _ = Pictures.GetOrAdd(p, static q => new Lazy<SKPicture?>(() => Load(q))).Value; });
            }
            catch (Exception e)
            {
                Log.Info($"reading pictures ahead failed ({e.Message}); they are read when first drawn");
            }
        });
    }

    private const string WarmUpSvg =
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\" viewBox=\"0 0 8 8\">" +
        "<defs><linearGradient id=\"g\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"0\"><stop offset=\"0\" stop-color=\"#fff\"/>" +
        "<stop offset=\"1\" stop-color=\"#000\" stop-opacity=\"0.5\"/></linearGradient></defs>" +
        "<g transform=\"rotate(10 4 4)\" opacity=\"0.9\"><rect width=\"8\" height=\"8\" rx=\"1\" fill=\"url(#g)\"/>" +
        "<circle cx=\"4\" cy=\"4\" r=\"2\" fill=\"#f00\" stroke=\"#000\"/><path d=\"M0 0L8 8\" stroke=\"#00f\"/>" +
        "<ellipse cx=\"2\" cy=\"6\" rx=\"1\" ry=\"0.5\"/><polygon points=\"0,8 2,6 4,8\"/></g></svg>";

    /// <summary>Runs the SVG reader and Skia once on a background thread, so their start-up cost
    /// overlaps the window's instead of landing on the first frame.</summary>
    public static void WarmUp() => Task.Run(() =>
    {
        try
        {
            using var svg = new SKSvg();
            var picture = svg.FromSvg(WarmUpSvg);
            if (picture != null) MipChain.Build(Draw(picture, 8, 8));
        }
        catch (Exception) { /* only a warm-up */ }
    });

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
