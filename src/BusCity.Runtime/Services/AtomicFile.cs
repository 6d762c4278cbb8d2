using System.Globalization;
using System.Security;

namespace BusCity.Runtime;

/// <summary>
/// One file written whole or not at all. <see cref="Write"/> puts the bytes in a temporary file beside it,
/// flushes that to disk and renames it over the real one, so after a failure or a power cut the file holds
/// either the previous or the new content. A failed write changes nothing and says so; the caller tries
/// again later. Content the caller cannot read is kept aside under a new name, byte for byte, never lost.
/// Not thread-safe: one owner, one thread.
/// </summary>
public sealed class AtomicFile
{
    private const string TempMarker = ".tmp-";
    private const string CorruptMarker = ".corrupt-";

    private readonly string _directory;
    private readonly string _fileName;
    private readonly string _what;
    private readonly IFileOps _ops;
    private readonly Func<DateTime> _clock;

    // Set when the file on disk could not be read, or could not be moved aside after it was rejected:
    // a write must keep it aside first rather than write over it.
    private bool _mustKeepAside;
    private byte[]? _unkeptBytes;

    /// <param name="path">The file; its directory is created on the first write.</param>
    /// <param name="what">What the file holds, for log lines ("preferences").</param>
    public AtomicFile(string path, string what = "file") : this(path, what, RealFileOps.Instance, null) { }

    internal AtomicFile(string path, string what, IFileOps ops, Func<DateTime>? clock)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) throw new ArgumentException("The file path is empty.", nameof(path));
        FullPath = Path.GetFullPath(path);
        _directory = Path.GetDirectoryName(FullPath) ?? throw new ArgumentException($"\"{path}\" names no file.", nameof(path));
        _fileName = Path.GetFileName(FullPath);
        if (_fileName.Length == 0) throw new ArgumentException($"\"{path}\" names a directory, not a file.", nameof(path));
        _what = what;
        _ops = ops;
        _clock = clock ?? (() => DateTime.Now);
    }

    public string FullPath { get; }

    /// <summary>Why the last write failed, or null when it worked.</summary>
    internal string? LastFailure { get; private set; }

    /// <summary>
    /// The file's bytes, or null when there is none or it cannot be read now. An unreadable file is left
    /// untouched and never written over until it has been kept aside. Temporary files a write left behind
    /// when the process died are removed first: they are never the real data.
    /// </summary>
    public byte[]? Read() => Read(removeTemps: true);

    /// <summary>As <see cref="Read()"/>; a reader that does not own the folder leaves the temporary files alone,
    /// as they may be another process's save in progress.</summary>
    internal byte[]? Read(bool removeTemps)
    {
        if (removeTemps) RemoveStaleTemps();
        try
        {
            if (!_ops.Exists(FullPath)) return null;
            return _ops.ReadAll(FullPath);
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            // Unreadable for now (permissions, a lock): never write over it unkept.
            _mustKeepAside = true;
            Log.Info($"could not read {_what} file \"{FullPath}\" ({e.Message}); starting empty and leaving it untouched");
            return null;
        }
    }

    /// <summary>The bytes <see cref="Read"/> gave make no sense to the caller: moves the file aside under a new name.</summary>
    public void Reject(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string? kept = KeepAside(bytes);
        if (kept != null)
        {
            Log.Info($"{_what} file \"{FullPath}\" could not be read; kept it as \"{kept}\" and started empty");
            return;
        }
        _mustKeepAside = true;
        _unkeptBytes = bytes;
        Log.Info($"{_what} file \"{FullPath}\" could not be read nor moved aside; started empty and will not overwrite it");
    }

    /// <summary>Keeps a copy of bytes read from the file beside it, leaving the file in place; the copy's name or null.</summary>
    internal string? KeepCopy(byte[] bytes)
    {
        string stamp = _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = FullPath + CorruptMarker + stamp;
        for (int attempt = 1; attempt <= 1000; attempt++)
        {
            string candidate = attempt == 1 ? baseName : baseName + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (SafeExists(candidate)) continue;
            return CopyAside(bytes, candidate);
        }
        return null;
    }

    /// <summary>
    /// Replaces the file's content with <paramref name="bytes"/>. A failure (disk full, no permission) is logged,
    /// never thrown, and leaves the file as it was; returns whether the new content is in place.
    /// </summary>
    public bool Write(ReadOnlySpan<byte> bytes) => Write(bytes, logFailure: true);

    /// <summary>As <see cref="Write(ReadOnlySpan{byte})"/>; the last failure's reason is in <see cref="LastFailure"/>.</summary>
    internal bool Write(ReadOnlySpan<byte> bytes, bool logFailure)
    {
        string? temp = null;
        try
        {
            if (_mustKeepAside && _ops.Exists(FullPath))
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
            _ops.Move(temp, FullPath, overwrite: true);
            LastFailure = null;
            return true;
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            if (temp != null) TryDelete(temp);
            LastFailure = e.Message;
            if (logFailure) Log.Info($"could not save {_what} to \"{FullPath}\" ({e.Message}); keeping the changes to try again");
            return false;
        }
    }

    private void RemoveStaleTemps()
    {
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

    /// <summary>Moves (or failing that, copies) the file to a fresh name beside it; null when neither worked.</summary>
    private string? KeepAside(byte[]? bytes)
    {
        string stamp = _clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = FullPath + CorruptMarker + stamp;
        for (int attempt = 1; attempt <= 1000; attempt++)
        {
            string candidate = attempt == 1 ? baseName : baseName + "-" + attempt.ToString(CultureInfo.InvariantCulture);
            if (SafeExists(candidate)) continue;
            try
            {
                _ops.Move(FullPath, candidate, overwrite: false);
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
}
