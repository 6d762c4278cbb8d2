namespace BusCity.Runtime;

/// <summary>
/// The player's save data: a key-value store of ints and strings, kept in one JSON file written through an
/// <see cref="AtomicFile"/> (whole or not at all; an unreadable file is kept aside, never lost).
/// Used from the engine's thread only, so it takes no locks.
/// </summary>
public sealed class PreferencesStore
{
    private readonly Dictionary<string, PreferenceValue> _entries = new(StringComparer.Ordinal);
    private readonly AtomicFile? _file;

    public PreferencesStore(string filePath) : this(new AtomicFile(filePath, "preferences")) { }

    internal PreferencesStore(string? filePath, IFileOps ops, Func<DateTime>? clock)
        : this(filePath == null ? null : new AtomicFile(filePath, "preferences", ops, clock)) { }

    private PreferencesStore(AtomicFile? file)
    {
        _file = file;
        if (file == null) return;
        var bytes = file.Read();
        if (bytes == null || PreferencesJson.TryParse(bytes, _entries)) return;
        _entries.Clear();
        file.Reject(bytes);
    }

    /// <summary>A store with no file behind it; Save never writes.</summary>
    public static PreferencesStore InMemory() => new((AtomicFile?)null);

    /// <summary>The full path of the file behind this store, or null for an in-memory store.</summary>
    public string? FilePath => _file?.FullPath;

    /// <summary>Changed since the last save that reached the file.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>A snapshot of the keys, in ordinal order.</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            var keys = _entries.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            return keys;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    /// <summary>The int stored under <paramref name="key"/>, or the default when absent or holding a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var e) && e.Text == null ? e.Number : defaultValue;
    }

    /// <summary>The string stored under <paramref name="key"/>, or the default when absent or holding an int.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var e) && e.Text != null ? e.Text : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new PreferenceValue(null, value));

    /// <summary>Stores a string. Text with unpaired surrogates is refused: it cannot survive the file.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireWellFormed(value, nameof(value));
        Set(key, new PreferenceValue(value, 0));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the store to its file when there are unsaved changes. A failure (disk full, no permission)
    /// is logged, never thrown; the changes stay dirty so a later Save tries again.
    /// </summary>
    public void Save()
    {
        if (!IsDirty) return;
        if (_file == null || _file.Write(PreferencesJson.Serialize(_entries))) IsDirty = false;
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireWellFormed(key, nameof(key));
        if (_entries.TryGetValue(key, out var old) && old == value) return;
        _entries[key] = value;
        IsDirty = true;
    }

    private static void RequireWellFormed(string text, string paramName)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            throw new ArgumentException($"Text has an unpaired surrogate at index {i} and cannot be stored.", paramName);
        }
    }
}
