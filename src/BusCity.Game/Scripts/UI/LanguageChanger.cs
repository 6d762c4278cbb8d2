using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>A language button: stores its choice. Labels already shown keep their text until they are shown again.</summary>
public sealed class LanguageChanger : Behaviour
{
    public const string Russian = "Russian";

    /// <summary>"Russian" on the Russian button; any other value selects English.</summary>
    public string language = "";

    public void UpAsButton() => Prefs.SetString(SaveKeys.Language, language);

    /// <summary>The game speaks Russian only when "Language" holds exactly "Russian".</summary>
    public static bool IsRussian() => Prefs.HasKey(SaveKeys.Language) && Prefs.GetString(SaveKeys.Language) == Russian;
}
