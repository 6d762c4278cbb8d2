/*
 * Asks the runtime to quit; nothing is saved here first.
 */
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Closes the game.</summary>
public sealed class QuitButton : Behaviour
{
    public void UpAsButton() => Application.Quit();
}
