using System.Runtime.InteropServices;
using BusCity.Runtime;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace BusCity.Desktop;

/// <summary>Saves the game area's render target as a PNG (read back, encoded by Skia).</summary>
internal static class Screenshots
{
    public static bool Save(RenderTarget2D target, string path)
    {
        try
        {
            var pixels = new byte[target.Width * target.Height * 4];
            target.GetData(pixels);
            // The area is cleared opaque every frame; force alpha so stray blending never shows as holes.
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return Encode(pixels, target.Width, target.Height, path);
        }
        catch (Exception e)
        {
            Log.Info($"screenshot \"{path}\" failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Premultiplied RGBA rows, top first, to a PNG file (written beside, then moved into place).</summary>
    public static bool Encode(byte[] rgba, int width, int height, string path)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100);
            if (data == null) throw new InvalidOperationException("PNG encoding failed");
            var full = Path.GetFullPath(path);
            // No folders are made: a mistyped path should fail, not leave new folders behind.
            var temp = full + ".tmp";
            try
            {
                using (var f = File.Create(temp)) data.SaveTo(f);
                File.Move(temp, full, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(temp); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
                string why = e switch
                {
                    DirectoryNotFoundException => "its folder does not exist",
                    UnauthorizedAccessException => "no permission to write there",
                    _ => e.Message.Replace(temp, full, StringComparison.Ordinal),
                };
                throw new IOException(why, e);
            }
            Log.Info($"screenshot saved: {full} ({width}×{height})");
            return true;
        }
        finally { handle.Free(); }
    }
}
