using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>A label that shows its Russian or English text each time it is shown.</summary>
public sealed class TranslatorSimple : Behaviour
{
    public string russianText = "";
    public string englishText = "";
    public Label? text;

    protected override void OnEnable() => Apply();

    /// <summary>Writes the text of the current language.</summary>
    public void Apply()
    {
        text = GetComponent<Label>();
        if (text != null) text.text = LanguageChanger.IsRussian() ? russianText : englishText;
    }
}
