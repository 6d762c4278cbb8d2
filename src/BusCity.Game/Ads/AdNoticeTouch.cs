using BusCity.Runtime;

namespace BusCity.Game.Ads;

/// <summary>A tap anywhere on the notice closes it (and counts as a click on the advertisement).</summary>
internal sealed class AdNoticeTouch : Behaviour
{
    public AdNetwork? network;

    protected override void OnPointerUpAsButton() => network?.Tap();
}
