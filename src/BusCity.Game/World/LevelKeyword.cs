namespace BusCity.Game;

/// <summary>How one keyword line is read. <see cref="Read"/> runs after the grid and its roads are
/// known, in file order, so it can check cells and store what it found on the level.</summary>
public sealed record LevelKeyword(string Usage, Action<LevelFile, LevelArgs> Read);
