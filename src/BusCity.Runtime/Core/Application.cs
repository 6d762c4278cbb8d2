namespace BusCity.Runtime;

/// <summary>Application-level services the game asks of its host.</summary>
public static class Application
{
    private static HostHooks H => Engine.Ambient.Hooks;

    public static string version
    {
        get => H.Version;
        set => H.Version = value;
    }

    internal static bool QuitRequested
    {
        get => Engine.Ambient.QuitFlag;
        set => Engine.Ambient.QuitFlag = value;
    }
    public static void Quit() => QuitRequested = true;

    /// <summary>Host hook that opens a web address with the system's handler.</summary>
    public static Func<Uri, bool>? UrlOpener
    {
        get => H.UrlOpener;
        set => H.UrlOpener = value;
    }

    /// <summary>Opens only absolute http(s) addresses; anything else is refused and logged.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Info($"refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        var opener = UrlOpener;
        if (opener == null) { Log.Info($"no handler to open {uri}"); return false; }
        return opener(uri);
    }

    /// <summary>Host hook: captures the next drawn frame to a PNG file.</summary>
    public static Action<string>? ScreenCapture
    {
        get => H.ScreenCapture;
        set => H.ScreenCapture = value;
    }
    public static void CaptureScreenshot(string path) => ScreenCapture?.Invoke(path);
}
