using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The pause menu's Resume button.</summary>
public sealed class ResumeButton : Behaviour
{
    protected override void OnPointerUpAsButton() => PauseMenu.Current?.Resume();
}
