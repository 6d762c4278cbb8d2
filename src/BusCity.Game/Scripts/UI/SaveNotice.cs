using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// A line over the menu and the level while progress is not reaching the disk: the data folder cannot be
/// written, or another copy of the game owns it. Coins won meanwhile are kept in memory and saved once the
/// folder can be written again.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public Label? label;
    private SaveTrouble _shown = SaveTrouble.None;
    private bool _russian;

    protected override void OnEnable() => Show(force: true);

    protected override void Update() => Show(force: false);

    private void Show(bool force)
    {
        if (label == null) return;
        var trouble = Prefs.Store.Trouble;
        bool russian = LanguageChanger.IsRussian();
        if (!force && trouble == _shown && russian == _russian) return;
        _shown = trouble;
        _russian = russian;
        label.enabled = trouble != SaveTrouble.None;
        label.text = Text(trouble, russian, Prefs.Store.DataFolder ?? "");
    }

    /// <summary>The notice for a trouble in either language; empty when there is none.</summary>
    public static string Text(SaveTrouble trouble, bool russian, string folder) => trouble switch
    {
        SaveTrouble.Unwritable => russian ? $"Прогресс не сохраняется: {folder}" : $"Progress cannot be saved: {folder}",
        SaveTrouble.InUse => russian
            ? $"Прогресс не сохраняется: {folder} занята другой копией игры"
            : $"Progress cannot be saved: {folder} is in use by another copy of the game",
        _ => "",
    };
}
