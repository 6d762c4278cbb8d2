using BusCity.Game.Scenes;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The level map's cards: each shows whether its map is locked, for sale or playable, and the
/// map opens on the last map bought.</summary>
public sealed partial class UnlockLevels : Behaviour
{
    /// <summary>How many maps the level map shows: one per level file (<see cref="LevelScenes.Maps"/>).</summary>
    public static int MapCount => LevelScenes.Maps.Count;

    /// <summary>The map cards in map-index order.</summary>
    public List<SceneObject?> levelCards = new();
    /// <summary>The maps' buy buttons, one per map index.</summary>
    public List<BuyMapButton?> buyButtons = new();
    /// <summary>The card in view when the level map opens.</summary>
    public int indexOfLast;

    public static string SceneOf(int map) => LevelScenes.SceneOf(map);

    protected override void OnEnable()
    {
        EnsureSaveData();
        SolveCards(Prefs.GetString(SaveKeys.PurchasedMaps));
        var row = GetComponent<LevelsScroller>();
        row?.JumpTo(indexOfLast);
    }

    /// <summary>Repaints every map card from an ownership string ("0" locked, "1" for sale, "2" playable).</summary>
    public void SolveCards(string purchasedMaps)
    {
        int count = MapCount;
        for (int i = 0; i < count; i++)
        {
            // A value cut short in the store counts its missing maps as locked.
            char state = i < purchasedMaps.Length ? purchasedMaps[i] : '0';
            var card = i < levelCards.Count ? levelCards[i] : null;
            // A level file the validator rejects is shown as not playable, with the reason.
            string? problem = LevelScenes.Problem(SceneOf(i));
            bool built = problem == null;
            ShowProblem(card, problem);
            var buy = i < buyButtons.Count ? buyButtons[i] : null;
            switch (state)
            {
                case '0':
                    Show(card, "Start Button", false);
                    Show(card, "Lock Background", true);
                    if (buy != null) buy.Owner.SetActive(false);
                    break;
                case '1':
                    Show(card, "Start Button", false);
                    Show(card, "Lock Background", true);
                    // Coins are not taken for a map that cannot be played yet.
                    if (buy != null) buy.Owner.SetActive(built);
                    indexOfLast = i - 1;
                    break;
                default:
                    Show(card, "Start Button", built);
                    Show(card, "Lock Background", false);
                    break;
            }
            Show(card, "Lock Background/Hint", state == '0' && built);
            Show(card, "Not Built", !built);
        }
        if (count > 0 && purchasedMaps.Length >= count && purchasedMaps[count - 1] == '2') indexOfLast = count - 1;
        if (indexOfLast < 0) indexOfLast = 0;
    }

    private static void ShowProblem(SceneObject? card, string? problem)
    {
        if (problem == null || card == null) return;
        Log.Once("level:" + card.Name, $"level map: {card.Name} cannot be played: {problem}");
        if (card.FindChild("Not Built/Soon")?.GetComponent<TranslatorSimple>() is { } soon)
        {
            soon.russianText = "Уровень повреждён";
            soon.englishText = "Level is damaged";
            soon.Apply();
        }
        if (card.FindChild("Not Built/Why")?.GetComponent<TranslatorSimple>() is { } why)
        {
            why.russianText = why.englishText = problem;
            why.Apply();
        }
    }

    private static void Show(SceneObject? card, string path, bool on) => card?.FindChild(path)?.SetActive(on);
}
