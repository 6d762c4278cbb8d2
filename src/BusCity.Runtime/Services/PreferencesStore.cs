using System.Globalization;
using System.Security;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace BusCity.Runtime;

/// <summary>
/// The player's save data: a key-value store of ints and strings kept in one JSON file.
/// Saving writes a temporary file, flushes it to disk and renames it over the real one, so the file
/// always holds either the previous or the new content. An unreadable file is kept aside, never lost.
/// Safe to use from more than one thread.
/// </summary>
public sealed class PreferencesStore
{
    private const int FormatVersion = 1;
    private const string TempMarker = ".tmp-";
    private const string CorruptMarker = ".corrupt-";

    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly string _directory = "";
    private readonly string _fileName = "";
    private readonly IFileOps _ops;
    private readonly Func<DateTime> _clock;
    private bool _dirty;
    private long _version;

    // Set when the file on disk could not be read and could not be moved aside either:
    // Save must keep it aside first rather than write over it.
    private bool _mustKeepAside;
    private byte[]? _unkeptBytes;

    public PreferencesStore(string filePath) : this(filePath, RealFileOps.Instance, null) { }

    internal PreferencesStore(string? filePath, IFileOps ops, Func<DateTime>? clock)
    {
        _ops = ops;
        _clock = clock ?? (() => DateTime.Now);
        if (filePath == null) return;
        if (filePath.Length == 0) throw new ArgumentException("The preferences file path is empty.", nameof(filePath));

        _path = Path.GetFullPath(filePath);
        _directory = Path.GetDirectoryName(_path) ?? throw new ArgumentException($"\"{filePath}\" names no file.", nameof(filePath));
        _fileName = Path.GetFileName(_path);
        if (_fileName.Length == 0) throw new ArgumentException($"\"{filePath}\" names a directory, not a file.", nameof(filePath));
        Load();
    }

    /// <summary>A store with no file behind it; Save never writes.</summary>
    public static PreferencesStore InMemory() => new(null, RealFileOps.Instance, null);

    /// <summary>The full path of the file behind this store, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    public bool IsDirty
    {
        get { lock (_gate) return _dirty; }
    }

    /// <summary>A snapshot of the keys, in ordinal order.</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = _entries.Keys.ToArray();
                Array.Sort(keys, StringComparer.Ordinal);
                return keys;
            }
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.ContainsKey(key);
    }

    /// <summary>The int stored under <paramref name="key"/>, or the default when absent or holding a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Text == null ? e.Number : defaultValue;
    }

    /// <summary>The string stored under <paramref name="key"/>, or the default when absent or holding an int.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Text != null ? e.Text : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(null, value));

    /// <summary>Stores a string. Text with unpaired surrogates is refused: it cannot survive the file.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireWellFormed(value, nameof(value));
        Set(key, new Entry(value, 0));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.Remove(key)) Touch();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count == 0) return;
            _entries.Clear();
            Touch();
        }
    }

    /// <summary>
    /// Writes the store to its file when there are unsaved changes. A failure (disk full, no permission)
    /// is logged, never thrown; the changes stay dirty so a later Save tries again.
    /// </summary>
    public void Save()
    {
        lock (_saveGate)
        {
            KeyValuePair<string, Entry>[] snapshot;
            long version;
            lock (_gate)
            {
                if (!_dirty) return;
                if (_path == null) { _dirty = false; return; }
                snapshot = _entries.ToArray();
                version = _version;
            }

            byte[] bytes = Serialize(snapshot);
            string? temp = null;
            try
            {
                if (_mustKeepAside && _ops.Exists(_path))
                {
                    if (KeepAside(_unkeptBytes) == null)
                        throw new IOException("the unreadable earlier file could not be moved aside, so it is not overwritten");
                }
                _mustKeepAside = false;
                _unkeptBytes = null;
                _ops.CreateDirectory(_directory);
                temp = Path.Combine(_directory, _fileName + TempMarker + Guid.NewGuid().ToString("N"));
                using (var stream = _ops.CreateNew(temp))
                {
                    stream.Write(bytes);
                    _ops.Flush(stream);
                }
                _ops.Move(temp, _path, overwrite: true);
                temp = null;
            }
            catch (Exception e) when (IsFileFailure(e))
            {
                if (temp != null) TryDelete(temp);
                Log.Info($"could not save preferences to \"{_path}\" ({e.Message}); keeping the changes to try again");
                return;
            }

            lock (_gate)
            {
                if (_version == version) _dirty = false;
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireWellFormed(key, nameof(key));
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old) && old == entry) return;
            _entries[key] = entry;
            Touch();
        }
    }

    private void Touch()
    {
        _dirty = true;
        _version++;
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

    // ---- loading ----

    private void Load()
    {
        RemoveStaleTemps();

        byte[] bytes;
        try
        {
            if (!_ops.Exists(_path!)) return;
            bytes = _ops.ReadAll(_path!);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            // Unreadable for now (permissions, a lock): start empty, but never write over it unkept.
            _mustKeepAside = true;
            Log.Info($"could not read preferences file \"{_path}\" ({e.Message}); starting empty and leaving it untouched");
            return;
        }

        if (TryParse(bytes, _entries)) return;

        _entries.Clear();
        string? kept = KeepAside(bytes);
        if (kept != null)
        {
            Log.Info($"preferences file \"{_path}\" could not be read; kept it as \"{kept}\" and started empty");
        }
        else
        {
            _mustKeepAside = true;
            _unkeptBytes = bytes;
            Log.Info($"preferences file \"{_path}\" could not be read nor moved aside; started empty and will not overwrite it");
        }
    }

    private void RemoveStaleTemps()
    {
        // A temp file only outlives Save when the process died mid-write; it is never the real data.
        try
        {
            foreach (var file in _ops.ListFiles(_directory))
            {
                if (Path.GetFileName(file).StartsWith(_fileName + TempMarker, StringComparison.Ordinal))
                    TryDelete(file);
            }
        }
        catch (Exception e) when (IsFileFailure(e))
        {
        }
    }

    /// <summary>Moves (or failing that, copies) the unreadable file to a fresh name beside it.</summary>
    private string? KeepAside(byte[]? bytes)
    {
        string stamp = _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = _path + CorruptMarker + stamp;
        for (int attempt = 1; attempt <= 1000; attempt++)
        {
            string candidate = attempt == 1 ? baseName : baseName + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (SafeExists(candidate)) continue;
            try
            {
                _ops.Move(_path!, candidate, overwrite: false);
                return candidate;
            }
            catch (Exception e) when (IsFileFailure(e))
            {
                if (SafeExists(candidate)) continue; // lost a race for the name
                return bytes != null ? CopyAside(bytes, candidate) : null;
            }
        }
        return null;
    }

    private string? CopyAside(byte[] bytes, string target)
    {
        try
        {
            using (var stream = _ops.CreateNew(target))
            {
                stream.Write(bytes);
                _ops.Flush(stream);
            }
            return target;
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            TryDelete(target);
            return null;
        }
    }

    private bool SafeExists(string path)
    {
        try { return _ops.Exists(path); }
        catch (Exception e) when (IsFileFailure(e)) { return false; }
    }

    private void TryDelete(string path)
    {
        try { _ops.Delete(path); }
        catch (Exception e) when (IsFileFailure(e)) { }
    }

    private static bool IsFileFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or SecurityException or NotSupportedException;

    // ---- file format ----

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is meant to be read by people; escape only what JSON requires.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static byte[] Serialize(KeyValuePair<string, Entry>[] entries)
    {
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

    /// <summary>Reads the file strictly: anything not exactly our shape counts as unreadable and is kept aside.</summary>
    private static bool TryParse(byte[] bytes, Dictionary<string, Entry> into)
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
                            if (!into.TryAdd(p.Name, new Entry(null, n))) return false;
                        }
                        break;
                    case "strings" when !sawStrings:
                        sawStrings = true;
                        if (section.Value.ValueKind != JsonValueKind.Object) return false;
                        foreach (var p in section.Value.EnumerateObject())
                        {
                            if (p.Value.ValueKind != JsonValueKind.String) return false;
                            if (!into.TryAdd(p.Name, new Entry(p.Value.GetString()!, 0))) return false;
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

    /// <summary>One stored value: a string when <see cref="Text"/> is set, otherwise an int.</summary>
    private readonly record struct Entry(string? Text, int Number);
}

/// <summary>The file operations a preferences store performs, so tests can fail or stop at any step.</summary>
internal interface IFileOps
{
    bool Exists(string path);
    byte[] ReadAll(string path);
    IEnumerable<string> ListFiles(string directory);
    void CreateDirectory(string directory);
    /// <summary>Creates a file that must not exist yet.</summary>
    Stream CreateNew(string path);
    /// <summary>Pushes everything written so far through to the disk.</summary>
    void Flush(Stream stream);
    void Move(string from, string to, bool overwrite);
    void Delete(string path);
}

internal sealed class RealFileOps : IFileOps
{
    public static readonly RealFileOps Instance = new();

    public bool Exists(string path) => File.Exists(path);
    public byte[] ReadAll(string path) => File.ReadAllBytes(path);
    public IEnumerable<string> ListFiles(string directory) =>
        Directory.Exists(directory) ? Directory.GetFiles(directory) : Array.Empty<string>();
    public void CreateDirectory(string directory) => Directory.CreateDirectory(directory);
    public Stream CreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    public void Flush(Stream stream)
    {
        if (stream is FileStream file) file.Flush(flushToDisk: true);
        else stream.Flush();
    }
    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);
    public void Delete(string path) => File.Delete(path);
}
