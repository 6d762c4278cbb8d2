namespace BusCity.Runtime;

/// <summary>One stored preference: a string when <see cref="Text"/> is set, otherwise an int.</summary>
internal readonly record struct PreferenceValue(string? Text, int Number);
