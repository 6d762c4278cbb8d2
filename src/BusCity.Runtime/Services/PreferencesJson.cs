/*
 * Turns the preference entries held by PreferencesStore into UTF-8 JSON and back. Serialize splits
 * the entries into two sections by whether Text is null, and TryParse merges both sections into
 * one dictionary, so a key has one value whichever section it came from. TryParse answers at two
 * levels: false rejects the whole file, while lines in the problems list report single values that
 * were skipped or adjusted. The store reacts to either by keeping the old file aside, so even an
 * adjusted value needs its line.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace BusCity.Runtime;

/// <summary>
/// The preferences file: <c>{"format": 1, "ints": {...}, "strings": {...}}</c>, keys in ordinal order,
/// indented so people can read it.
/// </summary>
internal static class PreferencesJson
{
    /// <summary>
    /// Serialize writes this number and TryParse accepts no other, so changing it makes files
    /// already saved unreadable as a whole.
    /// </summary>
    private const int FormatVersion = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is meant to be read by people; escape only what JSON requires.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Serialize(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        // The array is a copy, so sorting leaves the store's own collection alone.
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
        // Must come after the writer's using block: disposing the writer flushes its last bytes
        // into the buffer, and the newline has to follow them.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads the file. Not JSON, not an object or not our format version: unreadable (false), nothing is
    /// taken. Otherwise every sound value is taken and each value that is not is skipped with a line in
    /// <paramref name="problems"/>, so one bad value never costs the player the rest of the save. An
    /// integral number outside the int range is saturated; a whole number written as text or as 1e3 is
    /// taken as the number it spells.
    /// </summary>
    public static bool TryParse(byte[] bytes, Dictionary<string, PreferenceValue> into, List<string> problems)
    {
        ReadOnlyMemory<byte> json = bytes;
        // The JSON parser rejects a UTF-8 byte order mark, which some text editors add, so it is
        // cut off first.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;

            bool sawFormat = false;
            // The format is checked in a pass of its own because it may stand after the sections;
            // nothing goes into the dictionary until it is known to match. A second "format"
            // rejects the file.
            foreach (var section in root.EnumerateObject())
            {
                if (section.Name != "format") continue;
                if (sawFormat || section.Value.ValueKind != JsonValueKind.Number
                    || !section.Value.TryGetInt32(out int format) || format != FormatVersion) return false;
                sawFormat = true;
            }
            if (!sawFormat) return false;

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                if (!seen.Add(section.Name) && section.Name != "format") problems.Add($"section \"{section.Name}\" is there twice; merged it");
                switch (section.Name)
                {
                    case "format":
                        break;
                    case "ints" or "strings" when section.Value.ValueKind == JsonValueKind.Object:
                        bool ints = section.Name == "ints";
                        foreach (var p in section.Value.EnumerateObject())
                        {
                            if (!TryName(p, out string name)) { problems.Add($"a key in \"{section.Name}\" is not well-formed text; skipped it"); continue; }
                            string? why = ints ? ReadInt(p.Value, out var value) : ReadString(p.Value, out value);
                            // A reason without a value skips the key; a reason with a value stores
                            // it and is reported below.
                            if (why != null && value == null) { problems.Add($"\"{name}\" {why}; using its default"); continue; }
                            // Ints and strings share this dictionary, so a key present in both
                            // sections keeps the one that comes first in the file.
                            if (!into.TryAdd(name, value!.Value)) { problems.Add($"\"{name}\" is stored twice; kept the first"); continue; }
                            if (why != null) problems.Add($"\"{name}\" {why}");
                        }
                        break;
                    default:
                        problems.Add($"\"{section.Name}\" is not a section of the file (or not an object); skipped it");
                        break;
                }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // A section name that cannot be decoded ends here and rejects the file, whereas a bad
            // key inside a section is caught by TryName and costs only itself.
            return false;
        }
    }

    private static bool TryName(JsonProperty p, out string name)
    {
        try { name = p.Name; }
        catch (InvalidOperationException) { name = ""; return false; }
        return IsWellFormed(name);
    }

    // Null with no value: the key falls back. A value with a reason: taken, but the file was not as written.
    private static string? ReadInt(JsonElement v, out PreferenceValue? value)
    {
        value = null;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                if (v.TryGetInt32(out int n)) { value = new PreferenceValue(null, n); return null; }
                // Reached by numbers such as 1e3, taken as 1000, and 5000000000, taken as
                // 2147483647. 1.5 fails the Floor test, and a value too large for a double is not
                // finite, so both fall back.
                if (v.TryGetDouble(out double d) && double.IsFinite(d) && Math.Floor(d) == d)
                {
                    value = new PreferenceValue(null, Saturate(d));
                    return d > int.MaxValue || d < int.MinValue ? $"holds {v.GetRawText()}, beyond the int range; took {Saturate(d)}" : $"holds {v.GetRawText()}; took {Saturate(d)}";
                }
                return $"holds {v.GetRawText()}, not a whole number";
            case JsonValueKind.String:
                string? text = TryGetString(v);
                // These styles allow no decimal point or spaces: "1e3" gives 1000, but "12.0" and
                // " 12" are refused. IsFinite stops "NaN" and "Infinity", which double.TryParse
                // accepts.
                if (text != null && double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out double t)
                    && double.IsFinite(t) && Math.Floor(t) == t)
                {
                    value = new PreferenceValue(null, Saturate(t));
                    return $"holds the text \"{text}\"; took {Saturate(t)}";
                }
                return "holds text, not a number";
            default:
                return $"holds {v.ValueKind.ToString().ToLowerInvariant()}, not a number";
        }
    }

    private static string? ReadString(JsonElement v, out PreferenceValue? value)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.String) return $"holds {v.ValueKind.ToString().ToLowerInvariant()}, not text";
        string? text = TryGetString(v);
        if (text == null || !IsWellFormed(text)) return "holds text that is not well-formed";
        value = new PreferenceValue(text, 0);
        return null;
    }

    private static string? TryGetString(JsonElement v)
    {
        try { return v.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// The bounds are tested before the cast because casting an out-of-range double to int has no
    /// defined result.
    /// </summary>
    private static int Saturate(double d) => d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;

    internal static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            // A high surrogate directly followed by a low one is a valid pair, and the extra i++
            // steps over its second half. A lone half, or a high one at the end of the text,
            // fails. PreferencesStore applies the same rule when storing, so the two must stay in
            // step.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }
}
