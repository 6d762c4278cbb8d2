using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Chooses the first screen of the menu: the language settings on first run, the level map after a level.</summary>
public sealed class ReturnToLevelMap : Behaviour
{
    public SceneObject? mainMenu;
    public SceneObject? levelMap;
    public SceneObject? settings;

    protected override void Awake()
    {
        if (Prefs.HasKey(SaveKeys.Language)) return;
        mainMenu?.SetActive(false);
        settings?.SetActive(true);
    }

    protected override void OnEnable()
    {
        if (!CommonVariables.levelLoaded) return;
        mainMenu?.SetActive(false);
        levelMap?.SetActive(true);
        CommonVariables.levelLoaded = false;
    }
}
