using System.Diagnostics;
using BusCity.Runtime;

namespace BusCity.Desktop;

/// <summary>
/// Finds a sans-serif TTF with Cyrillic on this machine: DejaVu Sans first, then other common families
/// at their usual places on Linux, Windows and macOS, then whatever fontconfig suggests.
/// We ship no font file of our own.
/// </summary>
internal static class FontLocator
{
    // Pairs of regular and bold faces, best first. All of these cover Cyrillic.
    private static readonly (string Regular, string Bold)[] Known =
    {
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/google-noto/NotoSans-Regular.ttf", "/usr/share/fonts/google-noto/NotoSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/liberation/LiberationSans-Bold.ttf"),
        ("/usr/share/fonts/truetype/msttcorefonts/Arial.ttf", "/usr/share/fonts/truetype/msttcorefonts/Arial_Bold.ttf"),
        ("C:/Windows/Fonts/segoeui.ttf", "C:/Windows/Fonts/segoeuib.ttf"),
        ("C:/Windows/Fonts/arial.ttf", "C:/Windows/Fonts/arialbd.ttf"),
        ("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf"),
        ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf"),
    };

    /// <summary>Looks on this machine and logs which file text will use.</summary>
    public static FontFiles LocateAndLog()
    {
        var files = Locate(File.Exists, AskFontconfig);
        if (files.Found)
            Log.Info($"font: {files.Regular}" + (files.Bold != null ? $" (bold: {files.Bold})" : " (no bold face: bold is drawn thicker)"));
        else
            Log.Once("font:none", "no font with Cyrillic found (DejaVu Sans, Noto Sans, Liberation Sans, Arial, Segoe UI, fontconfig); text is not drawn");
        return files;
    }

    /// <param name="exists">File test (tests pass their own).</param>
    /// <param name="fontconfig">Last resort: asks for a file; may return null.</param>
    public static FontFiles Locate(Func<string, bool> exists, Func<string?>? fontconfig)
    {
        foreach (var (regular, bold) in Known)
        {
            string r = Native(regular);
            if (!SafeExists(exists, r)) continue;
            string b = Native(bold);
            return new FontFiles(r, SafeExists(exists, b) ? b : null);
        }
        string? fc = null;
        try { fc = fontconfig?.Invoke(); }
        catch (Exception) { /* no fontconfig is a normal case */ }
        if (!string.IsNullOrWhiteSpace(fc) && IsFontFile(fc) && SafeExists(exists, fc)) return new FontFiles(fc, null);
        return FontFiles.None;
    }

    private static bool SafeExists(Func<string, bool> exists, string path)
    {
        try { return exists(path); }
        catch (Exception) { return false; }
    }

    // FontStashSharp reads TrueType and OpenType outlines; collections and bitmap fonts it cannot use.
    private static bool IsFontFile(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string Native(string path) =>
        OperatingSystem.IsWindows() ? path.Replace('/', Path.DirectorySeparatorChar) : path;

    /// <summary>fc-match as a plain process with its arguments; asks for a face that has Russian.</summary>
    internal static string? AskFontconfig()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans:lang=ru");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? output.Result.Trim() : null;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
