namespace BusCity.Desktop;

/// <summary>The font files text is drawn with; <see cref="Bold"/> may be missing (bold is then faked).</summary>
internal sealed record FontFiles(string? Regular, string? Bold)
{
    public static readonly FontFiles None = new(null, null);
    public bool Found => Regular != null;
}
