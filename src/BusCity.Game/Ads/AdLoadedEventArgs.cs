/*
 * Hands the AdLoaded handler a freshly built, not yet shown advertisement to keep.
 */
namespace BusCity.Game.Ads;

public sealed class AdLoadedEventArgs : EventArgs
{
    public AdLoadedEventArgs(Interstitial interstitial) => Interstitial = interstitial;

    public Interstitial Interstitial { get; }
}
