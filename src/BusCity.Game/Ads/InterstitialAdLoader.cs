namespace BusCity.Game.Ads;

/// <summary>
/// Loads interstitial advertisements. Our stand-in network answers each request after a random
/// delay of real time, with an advertisement or, when it has none to give, a failure; the answer
/// arrives through one of the two events, on the main thread, never inside <see cref="LoadAd"/>.
/// </summary>
public sealed class InterstitialAdLoader
{
    /// <summary>A loader on the network of the engine running on this thread.</summary>
    public InterstitialAdLoader() : this(AdNetwork.Current) { }

    public InterstitialAdLoader(AdNetwork network) => Network = network ?? throw new ArgumentNullException(nameof(network));

    public AdNetwork Network { get; }

    public event EventHandler<AdLoadedEventArgs>? AdLoaded;
    public event EventHandler<AdFailureEventArgs>? AdFailedToLoad;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var network = Network;
        network.Record(request);
        bool ageRestricted = network.AgeRestrictedUser;
        double delay = network.DrawLoadDelay();
        string? failure = request.AdUnitId.Length == 0 ? "no ad unit in the request"
            : !network.DrawFill() ? "no advertisement to show"
            : null;
        network.Post(() =>
        {
            if (failure != null) AdFailedToLoad?.Invoke(this, new AdFailureEventArgs(failure));
            else AdLoaded?.Invoke(this, new AdLoadedEventArgs(new Interstitial(network, request.AdUnitId, ageRestricted)));
        }, delay);
    }
}
