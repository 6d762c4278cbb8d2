/*
 * Carries an ad unit identifier to the loader and the outcome back to event handlers: a loaded
 * Interstitial or a failure message.
 */
namespace BusCity.Runtime.Ads;

/// <summary>What a loader asks the network for: the placement's ad-unit identifier.</summary>
public sealed class AdRequest
{
    /// <summary>
    /// Null becomes empty, which InterstitialAdLoader.LoadAd answers with a failure.
    /// </summary>
    public AdRequest(string adUnitId) => AdUnitId = adUnitId ?? "";

    public string AdUnitId { get; }
}

public sealed class AdLoadedEventArgs : EventArgs
{
    public AdLoadedEventArgs(Interstitial interstitial) => Interstitial = interstitial;

    public Interstitial Interstitial { get; }
}

public sealed class AdFailureEventArgs : EventArgs
{
    public AdFailureEventArgs(string message) => Message = message;

    public string Message { get; }
}

public sealed class ImpressionEventArgs : EventArgs
{
    public ImpressionEventArgs(string adUnitId) => AdUnitId = adUnitId;

    public string AdUnitId { get; }
}
