namespace BusCity.Runtime;

/// <summary>Which of the player's two volume settings a source follows.</summary>
public enum AudioGroup { Sound, Music }
