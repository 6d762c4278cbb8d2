/*
 * Checks the order in which FontLocator.Locate settles on font files. The file check and the
 * fontconfig query are passed in as delegates, so the result does not depend on the fonts
 * installed on the machine. Known paths are tried against the first delegate, and the second one's
 * answer is used only when no known path is present.
 */
using BusCity.Desktop;

namespace BusCity.Desktop.Tests;

public class FontLocatorTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const string Liberation = "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf";

    [Fact]
    public void DejaVu_wins_over_other_families_and_fontconfig()
    {
        var present = new HashSet<string> { Liberation, DejaVu, DejaVuBold };
        var files = FontLocator.Locate(present.Contains, () => "/somewhere/Other.ttf");
        Assert.Equal(new FontFiles(DejaVu, DejaVuBold), files);
    }

    [Fact]
    public void A_regular_face_without_its_bold_is_still_used()
    {
        var files = FontLocator.Locate(p => p == Liberation, () => null);
        Assert.Equal(new FontFiles(Liberation, null), files);
    }

    [Theory]
    [InlineData("/usr/share/fonts/misc/Cyr.otf", true)]
    [InlineData("/usr/share/fonts/misc/Bitmap.pcf.gz", false)] // not an outline font FontStashSharp can read
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Fontconfig_answers_are_the_last_resort_and_only_outline_fonts(string? answer, bool used)
    {
        // Only the answer itself counts as existing, so no known path can match and the choice
        // rests on fontconfig's reply.
        var files = FontLocator.Locate(p => p == answer, () => answer);
        Assert.Equal(used ? answer : null, files.Regular);
    }

    [Fact]
    public void No_font_anywhere_is_survived()
    {
        // Passes only if Locate lets neither exception out.
        var files = FontLocator.Locate(_ => throw new UnauthorizedAccessException(), () => throw new InvalidOperationException());
        Assert.False(files.Found);
        Assert.Null(files.Bold);
    }
}
