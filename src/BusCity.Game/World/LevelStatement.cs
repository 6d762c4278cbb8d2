namespace BusCity.Game;

/// <summary>One keyword line below the grid.</summary>
public sealed record LevelStatement(string Keyword, IReadOnlyList<string> Words, int Line);
