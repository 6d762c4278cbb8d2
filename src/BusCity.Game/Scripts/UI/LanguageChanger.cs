using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>A language button: stores its choice, and the labels on screen change to it at once.</summary>
public sealed class LanguageChanger : Behaviour
{
    public const string Russian = "Russian";

    /// <summary>"Russian" on the Russian button; any other value selects English.</summary>
    public string language = "";

    public void UpAsButton()
    {
        Prefs.SetString(SaveKeys.Language, language);
        var scene = Owner.Scene;
        if (scene == null) return;
        var shown = new List<TranslatorSimple>();
        scene.FindComponents(shown);
        foreach (var t in shown) if (t.isActiveAndEnabled) t.Apply();
        var toggles = new List<SoundToggle>();
        scene.FindComponents(toggles);
        foreach (var t in toggles) t.Show();
    }

    /// <summary>The game speaks Russian only when "Language" holds exactly "Russian".</summary>
    public static bool IsRussian() => Prefs.HasKey(SaveKeys.Language) && Prefs.GetString(SaveKeys.Language) == Russian;
}
