namespace BusCity.Game;

/// <summary>A level file was refused: names the file, the line and the reason.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string fileName, int line, string reason)
        : base($"{fileName}, line {line}: {reason}")
    {
        FileName = fileName;
        Line = line;
        Reason = reason;
    }

    public string FileName { get; }
    public int Line { get; }
    public string Reason { get; }
}
