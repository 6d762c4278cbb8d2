using System.Text.Encodings.Web;
using System.Text.Json;

namespace BusCity.Runtime;

/// <summary>
/// The preferences file: <c>{"format": 1, "ints": {...}, "strings": {...}}</c>, keys in ordinal order,
/// indented so people can read it.
/// </summary>
internal static class PreferencesJson
{
    private const int FormatVersion = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is meant to be read by people; escape only what JSON requires.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Serialize(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var entries = values.ToArray();
        Array.Sort(entries, (a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var (key, e) in entries)
                if (e.Text == null) w.WriteNumber(key, e.Number);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (key, e) in entries)
                if (e.Text != null) w.WriteString(key, e.Text);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads the file strictly: anything not exactly our shape counts as unreadable.</summary>
    public static bool TryParse(byte[] bytes, Dictionary<string, PreferenceValue> into)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;

            bool sawFormat = false, sawInts = false, sawStrings = false;
            foreach (var section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "format" when !sawFormat:
                        sawFormat = true;
                        if (section.Value.ValueKind != JsonValueKind.Number
                            || !section.Value.TryGetInt32(out int format) || format != FormatVersion) return false;
                        break;
                    case "ints" when !sawInts:
                        sawInts = true;
                        if (section.Value.ValueKind != JsonValueKind.Object) return false;
                        foreach (var p in section.Value.EnumerateObject())
                        {
                            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int n)) return false;
                            if (!into.TryAdd(p.Name, new PreferenceValue(null, n))) return false;
                        }
                        break;
                    case "strings" when !sawStrings:
                        sawStrings = true;
                        if (section.Value.ValueKind != JsonValueKind.Object) return false;
                        foreach (var p in section.Value.EnumerateObject())
                        {
                            if (p.Value.ValueKind != JsonValueKind.String) return false;
                            if (!into.TryAdd(p.Name, new PreferenceValue(p.Value.GetString()!, 0))) return false;
                        }
                        break;
                    default:
                        return false;
                }
            }
            return sawFormat;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }
}
