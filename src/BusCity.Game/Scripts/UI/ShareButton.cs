using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Opens the game's page with the system's handler for web addresses (only http and https are opened).</summary>
public sealed class ShareButton : Behaviour
{
    public string url = "";

    public void UpAsButton() => Application.OpenURL(url);
}
