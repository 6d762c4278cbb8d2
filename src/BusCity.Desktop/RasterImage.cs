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
