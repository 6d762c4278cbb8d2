using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Shows the build's version, "v " and the version number.</summary>
public sealed class VersionLabel : Behaviour
{
    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label != null) label.text = "v " + Application.version;
    }
}
