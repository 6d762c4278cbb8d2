using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The check mark on a language button: shown while that language is the stored choice.</summary>
public sealed class LanguageTick : Behaviour
{
    public string language = "";
    public Image? tick;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (tick != null) tick.enabled = Prefs.HasKey(SaveKeys.Language) && Prefs.GetString(SaveKeys.Language) == language;
    }
}
