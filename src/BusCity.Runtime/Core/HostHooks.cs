namespace BusCity.Runtime;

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
