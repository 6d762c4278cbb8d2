namespace BusCity.Game.Ads;

/// <summary>What a loader asks the network for: the placement's ad-unit identifier.</summary>
public sealed class AdRequest
{
    public AdRequest(string adUnitId) => AdUnitId = adUnitId ?? "";

    public string AdUnitId { get; }
}
