namespace BusCity.Runtime;

/// <summary>The game area in pixels (the letterboxed portrait area of the window) and its safe area,
/// as this thread's engine has it.</summary>
public static class Screen
{
    private static ScreenState S => Engine.Ambient.Screen;

    public static int width => S.Width;
    public static int height => S.Height;
    /// <summary>Part of the game area not covered by notches or rounded corners (origin bottom-left).</summary>
    public static Rect safeArea => S.SafeArea;
    public static bool fullScreen
    {
        get => S.FullScreen;
        set => S.FullScreen = value;
    }

    public static void SetSize(int w, int h, Rect? safe = null) => S.SetSize(w, h, safe);
}

/// <summary>One engine's game area.</summary>
internal sealed class ScreenState
{
    public int Width = 540;
    public int Height = 960;
    public Rect SafeArea = new(0, 0, 540, 960);
    public bool FullScreen;

    public void SetSize(int w, int h, Rect? safe)
    {
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        SafeArea = safe ?? new Rect(0, 0, Width, Height);
    }
}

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

/// <summary>What the host plugs into an engine; a new engine on the same thread keeps its predecessor's.</summary>
internal sealed class HostHooks
{
    public string Version = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    public Func<Uri, bool>? UrlOpener;
    public Action<string>? ScreenCapture;
    public IAudioBackend? Audio;

    public void CopyFrom(HostHooks other)
    {
        Version = other.Version;
        UrlOpener = other.UrlOpener;
        ScreenCapture = other.ScreenCapture;
        Audio = other.Audio;
    }
}
