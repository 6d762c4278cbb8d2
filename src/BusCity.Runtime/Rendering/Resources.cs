using System.Globalization;
using System.Xml;

namespace BusCity.Runtime;

/// <summary>
/// Named assets. Sprites come from SVG files under <see cref="ArtRoot"/> and only their header is read
/// here (hosts rasterise); other assets (sound clips, materials) are registered by the code that makes them.
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);
    private static readonly Dictionary<(Type, string), object> Assets = new();
    private static string _artRoot = Path.Combine(AppContext.BaseDirectory, "Content", "Art");

    /// <summary>The Content/Art directory. Changing it forgets the sprites read from the old one.</summary>
    public static string ArtRoot
    {
        get { lock (Gate) return _artRoot; }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate)
            {
                if (_artRoot == value) return;
                _artRoot = value;
                Sprites.Clear();
            }
        }
    }

    public static string PathOf(string name) =>
        Path.Combine(ArtRoot, name.Replace('/', Path.DirectorySeparatorChar) + ".svg");

    public static bool SpriteExists(string name)
    {
        lock (Gate)
        {
            if (Assets.ContainsKey((typeof(Sprite), name))) return true;
            if (Sprites.TryGetValue(name, out var s) && !s.isPlaceholder) return true;
        }
        return File.Exists(PathOf(name));
    }

    /// <summary>The sprite of that name, read once. A missing or unreadable file gives a 1×1-unit
    /// placeholder and one log line, so a typo shows on screen without stopping the game.</summary>
    public static Sprite GetSprite(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Assets.TryGetValue((typeof(Sprite), name), out var registered)) return (Sprite)registered;
            if (Sprites.TryGetValue(name, out var cached)) return cached;
            var sprite = ReadSprite(name, PathOf(name));
            Sprites[name] = sprite;
            return sprite;
        }
    }

    /// <summary>Every sprite read so far (hosts rasterise them ahead of drawing).</summary>
    public static IEnumerable<Sprite> LoadedSprites
    {
        get
        {
            lock (Gate)
            {
                var list = new List<Sprite>(Sprites.Values);
                foreach (var a in Assets.Values)
                    if (a is Sprite s) list.Add(s);
                return list;
            }
        }
    }

    public static void Register<T>(string name, T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(asset);
        lock (Gate) Assets[(typeof(T), name)] = asset;
    }

    /// <summary>A registered asset; for sprites also an existing SVG file, for materials an existing shared material.</summary>
    public static T? Load<T>(string name) where T : class
    {
        lock (Gate)
        {
            if (Assets.TryGetValue((typeof(T), name), out var a)) return (T)a;
            foreach (var (key, value) in Assets)
                if (key.Item2 == name && value is T t) return t;
        }
        if (typeof(T) == typeof(Sprite)) return SpriteExists(name) ? (T)(object)GetSprite(name) : null;
        if (typeof(T) == typeof(Material)) return Material.Find(name) as T;
        return null;
    }

    /// <summary>Forgets every sprite and registered asset (tests, host restarts).</summary>
    internal static void Clear()
    {
        lock (Gate)
        {
            Sprites.Clear();
            Assets.Clear();
        }
        Material.ClearAll();
    }

    private static Sprite ReadSprite(string name, string path)
    {
        string problem;
        if (!File.Exists(path)) problem = "no such file";
        else
        {
            try
            {
                if (TryReadSize(path, out int w, out int h)) return new Sprite(name, w, h, path);
                problem = "no width/height or viewBox on the <svg> element";
            }
            catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
        }
        Log.Once("sprite:" + path, $"sprite \"{name}\" not loaded ({problem}: {path}); drawing a placeholder");
        return new Sprite(name, (int)Sprite.DefaultPixelsPerUnit, (int)Sprite.DefaultPixelsPerUnit, path, isPlaceholder: true);
    }

    /// <summary>Reads the root element's width and height (falling back to the viewBox) without parsing the drawing.</summary>
    internal static bool TryReadSize(string path, out int width, out int height)
    {
        width = height = 0;
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Ignore,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
        using var stream = File.OpenRead(path);
        using var reader = XmlReader.Create(stream, settings);
        if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg") return false;

        float w = ParseLength(reader.GetAttribute("width"));
        float h = ParseLength(reader.GetAttribute("height"));
        if (!(w > 0 && h > 0))
        {
            var box = reader.GetAttribute("viewBox")?.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
            if (box is not { Length: 4 }) return false;
            if (!(w > 0)) w = ParseLength(box[2]);
            if (!(h > 0)) h = ParseLength(box[3]);
        }
        if (!(w > 0 && h > 0)) return false;
        width = (int)MathF.Round(w);
        height = (int)MathF.Round(h);
        return width > 0 && height > 0;
    }

    // Plain numbers and px only; percentages and print units are left to the viewBox.
    private static float ParseLength(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return float.NaN;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.OrdinalIgnoreCase)) s = s[..^2].TrimEnd();
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : float.NaN;
    }
}
