namespace BusCity.Runtime;

/// <summary>
/// The player's save data: a key-value store of ints and strings, kept in one JSON file written through an
/// <see cref="AtomicFile"/> (whole or not at all; an unreadable file is kept aside, never lost). A value that
/// makes no sense is dropped alone, the rest kept, and the file as it was is kept aside too. A failed save is
/// tried again later with growing pauses; <see cref="Trouble"/> tells the game to show that progress is not
/// being saved. Used from the engine's thread only, so it takes no locks.
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    /// <summary>First pause after a failed save; it doubles with each further failure up to <see cref="MaxRetryPause"/>.</summary>
    public static readonly TimeSpan FirstRetryPause = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxRetryPause = TimeSpan.FromSeconds(30);
    private const string LockSuffix = ".lock";

    private readonly Dictionary<string, PreferenceValue> _entries = new(StringComparer.Ordinal);
    private readonly AtomicFile? _file;
    private readonly Func<DateTime> _clock;
    private Stream? _lock;
    private int _failures;
    private DateTime _retryAt;

    public PreferencesStore(string filePath) : this(new AtomicFile(filePath, "preferences"), RealFileOps.Instance, null, false) { }

    internal PreferencesStore(string? filePath, IFileOps ops, Func<DateTime>? clock, bool exclusive = false)
        : this(filePath == null ? null : new AtomicFile(filePath, "preferences", ops, clock), ops, clock, exclusive) { }

    private PreferencesStore(AtomicFile? file, IFileOps ops, Func<DateTime>? clock, bool exclusive)
    {
        _file = file;
        _clock = clock ?? (() => DateTime.UtcNow);
        if (file == null) return;
        if (exclusive && !TryTakeFolder(ops, file.FullPath))
        {
            Trouble = SaveTrouble.InUse;
            Log.Info($"another copy of the game uses \"{DataFolder}\"; this one runs without saving");
        }
        var bytes = file.Read(removeTemps: Trouble != SaveTrouble.InUse);
        if (bytes == null) return;
        var problems = new List<string>();
        if (!PreferencesJson.TryParse(bytes, _entries, problems))
        {
            _entries.Clear();
            if (Trouble == SaveTrouble.InUse) return; // the owner decides what becomes of its file
            file.Reject(bytes);
            return;
        }
        if (problems.Count == 0) return;
        foreach (var p in problems) Log.Info($"save data: {p}");
        if (Trouble == SaveTrouble.InUse) return;
        string? kept = file.KeepCopy(bytes);
        Log.Info(kept != null
            ? $"kept the preferences file as it was in \"{kept}\"; the sound values are in use"
            : "could not keep a copy of the preferences file as it was; the sound values are in use");
        // The file on disk still holds the bad values: the next save writes the sound ones.
        IsDirty = true;
    }

    /// <summary>
    /// A store that owns its data folder: one per folder at a time. When another process (or another store
    /// here) already owns it, this store reads the file but never writes nor tidies it, and says
    /// <see cref="SaveTrouble.InUse"/>. Dispose gives the folder up.
    /// </summary>
    public static PreferencesStore OpenExclusive(string filePath) => new(filePath, RealFileOps.Instance, null, exclusive: true);

    /// <summary>A store with no file behind it; Save never writes.</summary>
    public static PreferencesStore InMemory() => new((AtomicFile?)null, RealFileOps.Instance, null, false);

    /// <summary>The full path of the file behind this store, or null for an in-memory store.</summary>
    public string? FilePath => _file?.FullPath;

    /// <summary>The folder the file lives in, or null for an in-memory store.</summary>
    public string? DataFolder => _file == null ? null : Path.GetDirectoryName(_file.FullPath);

    /// <summary>Why changes are not reaching the file now; <see cref="SaveTrouble.None"/> when they are.</summary>
    public SaveTrouble Trouble { get; private set; }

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
    /// is logged once, never thrown; the changes stay dirty and later calls try again after a pause that
    /// grows with each failure, so a folder that stays unwritable costs one try in a while, not one a frame.
    /// </summary>
    public void Save()
    {
        if (!IsDirty) return;
        if (_file == null) { IsDirty = false; return; }
        if (Trouble == SaveTrouble.InUse) return;
        var now = _clock();
        if (_failures > 0 && now < _retryAt && _retryAt - now <= MaxRetryPause) return;
        SaveNow();
    }

    /// <summary>Writes pending changes at once, whatever the pause after a failure (the game is closing).</summary>
    public void SaveNow()
    {
        if (!IsDirty) return;
        if (_file == null) { IsDirty = false; return; }
        if (Trouble == SaveTrouble.InUse) return;
        if (_file.Write(PreferencesJson.Serialize(_entries), logFailure: _failures == 0))
        {
            if (_failures > 0) Log.Info($"preferences saved again to \"{_file.FullPath}\"");
            _failures = 0;
            Trouble = SaveTrouble.None;
            IsDirty = false;
            return;
        }
        _failures++;
        var pause = TimeSpan.FromTicks(Math.Min(MaxRetryPause.Ticks, FirstRetryPause.Ticks << Math.Min(_failures - 1, 20)));
        _retryAt = _clock() + pause;
        Trouble = SaveTrouble.Unwritable;
    }

    /// <summary>Gives up the data folder (see <see cref="OpenExclusive"/>). Does not save.</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }

    private bool TryTakeFolder(IFileOps ops, string filePath)
    {
        try
        {
            ops.CreateDirectory(Path.GetDirectoryName(filePath)!);
            _lock = ops.OpenLock(filePath + LockSuffix);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true; // a folder nobody can write to: no one else saves there either; saving will say so
        }
        catch (Exception e) when (e is IOException or System.Security.SecurityException or NotSupportedException)
        {
            return !ops.Exists(filePath + LockSuffix) && e is not IOException { HResult: SharingViolation };
        }
    }

    // What an IOException from a held lock carries on every platform .NET runs on.
    private const int SharingViolation = unchecked((int)0x80070020);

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
