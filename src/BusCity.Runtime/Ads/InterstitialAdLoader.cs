namespace BusCity.Runtime.Ads;

/// <summary>
/// Loads interstitial advertisements. Our stand-in network answers each request after a random
/// delay of real time, with an advertisement or, when it has none to give, a failure; the answer
/// arrives through one of the two events, on the main thread, never inside <see cref="LoadAd"/>.
/// </summary>
public sealed class InterstitialAdLoader
{
    public event EventHandler<AdLoadedEventArgs>? AdLoaded;
    public event EventHandler<AdFailureEventArgs>? AdFailedToLoad;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        AdNetwork.Record(request);
        bool ageRestricted = AdNetwork.AgeRestrictedUser;
        double delay = AdNetwork.DrawLoadDelay();
        string? failure = request.AdUnitId.Length == 0 ? "no ad unit in the request"
            : !AdNetwork.DrawFill() ? "no advertisement to show"
            : null;
        AdEvents.Post(() =>
        {
            if (failure != null) AdFailedToLoad?.Invoke(this, new AdFailureEventArgs(failure));
            else AdLoaded?.Invoke(this, new AdLoadedEventArgs(new Interstitial(request.AdUnitId, ageRestricted)));
        }, delay);
    }
}
