/*
 * Checks small conversions the desktop host makes before handing work to the platform: playback
 * rate to pitch, samples to bytes, shown size to raster size, and web address to process start.
 * They are called directly, without a window or a sound device. Open is called only with schemes
 * it must refuse.
 */
using BusCity.Desktop;

namespace BusCity.Desktop.Tests;

[Collection("Log")]
public class HostMathsTests
{
    /// <summary>
    /// The result is the base-2 logarithm of the rate, limited to -1 to 1: 1.4142 gives 0.5, while
    /// 2.5 would give about 1.32 and becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(1.4142135f, 0.5f)]
    [InlineData(2.5f, 1f)]   // beyond an octave: clamped
    [InlineData(0.3f, -1f)]
    [InlineData(0f, -1f)]    // no reverse playback: the lowest pitch
    [InlineData(-1f, -1f)]
    [InlineData(float.NaN, -1f)]
    public void Playback_rates_become_octaves_within_one_either_way(float pitch, float octaves) =>
        Assert.Equal(octaves, MonoGameAudio.MapPitch(pitch), 4);

    [Fact]
    public void Samples_go_to_the_device_as_little_endian_16_bit()
    {
        // Low byte first in two's complement: -2 is 0xFFFE and so becomes FE, FF.
        var bytes = MonoGameAudio.ToBytes(new short[] { 1, -2, short.MaxValue, short.MinValue });
        Assert.Equal(new byte[] { 0x01, 0x00, 0xFE, 0xFF, 0xFF, 0x7F, 0x00, 0x80 }, bytes);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.9f)]
    [InlineData(2f)]
    [InlineData(2.3f)]
    [InlineData(3.7f)]
    [InlineData(0.4f)]
    public void Rasters_are_as_big_as_shown_within_a_small_margin_and_at_most_one_step_more(float shown)
    {
        // At 64 units even the largest case stays far below 4096, so the texture limit plays no
        // part. For a shown scale of 2 the raster may lie between 1.88 and 2.84.
        float raster = SpriteTextures.ScaleOf(SpriteTextures.StepFor(64, shown, 4096));
        Assert.InRange(raster, shown * 0.94f, shown * 1.42f);
    }

    [Fact]
    public void Rasters_never_outgrow_the_largest_texture()
    {
        // A scale of 16 would need 16000 pixels, so the limit decides: the scale may be at most
        // 4.096. The next step must be too big, which proves this one is not needlessly small.
        int step = SpriteTextures.StepFor(1000, 16f, 4096);
        Assert.True(1000 * SpriteTextures.ScaleOf(step) <= 4096);
        Assert.True(1000 * SpriteTextures.ScaleOf(step + 1) > 4096);
    }

    [Fact]
    public void Web_addresses_go_to_the_opener_as_one_argument_without_a_shell()
    {
        var uri = new Uri("https://example.org/a b?x=1&y=$(id);rm -rf ~");
        var psi = SystemUrlOpener.StartInfo(uri);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { uri.AbsoluteUri }, psi.ArgumentList);
        Assert.DoesNotContain("sh", psi.FileName.Split('/').Last());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void Only_http_and_https_are_opened(string address) =>
        Assert.False(SystemUrlOpener.Open(new Uri(address)));
}
