namespace BusCity.Runtime;

/// <summary>The game area in pixels (the letterboxed portrait area of the window) and its safe area.</summary>
public static class Screen
{
    public static int width { get; private set; } = 540;
    public static int height { get; private set; } = 960;
    /// <summary>Part of the game area not covered by notches or rounded corners (origin bottom-left).</summary>
    public static Rect safeArea { get; private set; } = new(0, 0, 540, 960);
    public static bool fullScreen { get; set; }

    public static void SetSize(int w, int h, Rect? safe = null)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        safeArea = safe ?? new Rect(0, 0, width, height);
    }
}

/// <summary>Application-level services the game asks of its host.</summary>
public static class Application
{
    public static string version { get; set; } =
        typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    internal static bool QuitRequested;
    public static void Quit() => QuitRequested = true;

    /// <summary>Host hook that opens a web address with the system's handler.</summary>
    public static Func<Uri, bool>? UrlOpener { get; set; }

    /// <summary>Opens only absolute http(s) addresses; anything else is refused and logged.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Info($"refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        if (UrlOpener == null) { Log.Info($"no handler to open {uri}"); return false; }
        return UrlOpener(uri);
    }

    /// <summary>Host hook: captures the next drawn frame to a PNG file.</summary>
    public static Action<string>? ScreenCapture { get; set; }
    public static void CaptureScreenshot(string path) => ScreenCapture?.Invoke(path);
}
