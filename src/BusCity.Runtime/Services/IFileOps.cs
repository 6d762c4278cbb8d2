namespace BusCity.Runtime;

/// <summary>The file operations an <see cref="AtomicFile"/> performs, so tests can fail or stop at any step.</summary>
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
    /// <summary>Opens the folder's lock file for this process alone; throws when another holds it.</summary>
    Stream OpenLock(string path) => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
}
