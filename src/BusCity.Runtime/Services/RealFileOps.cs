/*
 * Forwards file operations to System.IO and holds no state, so the one shared Instance is enough.
 */
namespace BusCity.Runtime;

internal sealed class RealFileOps : IFileOps
{
    public static readonly RealFileOps Instance = new();

    public bool Exists(string path) => File.Exists(path);
    public byte[] ReadAll(string path) => File.ReadAllBytes(path);
    /// <summary>
    /// A missing directory yields an empty list instead of DirectoryNotFoundException.
    /// </summary>
    public IEnumerable<string> ListFiles(string directory) =>
        Directory.Exists(directory) ? Directory.GetFiles(directory) : Array.Empty<string>();
    public void CreateDirectory(string directory) => Directory.CreateDirectory(directory);
    /// <summary>
    /// CreateNew throws IOException when the path already exists, so existing content is not
    /// overwritten.
    /// </summary>
    public Stream CreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    public void Flush(Stream stream)
    {
        // Flush(true) also pushes the operating system's buffers to disk.
        if (stream is FileStream file) file.Flush(flushToDisk: true);
        else stream.Flush();
    }
    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);
    public void Delete(string path) => File.Delete(path);
}
