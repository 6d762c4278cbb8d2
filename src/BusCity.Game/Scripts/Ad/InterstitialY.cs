/*
 * Requests an advertisement ahead of time and holds it until a result-window button asks for it.
 * LoadYAd creates the loader and sends the request, and HandleAdLoaded stores the answer in the
 * interstitial field, which the other methods test for null. ShowInterstitial shows that
 * advertisement, or has the InterstitialG on the same object continue at once when none is held.
 * The clicked, shown, dismissed and failure events end in ContinueAndRelease.
 */
using BusCity.Game.Ads;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Our side of the ad network: requests one interstitial for the level and shows it when asked.</summary>
public sealed class InterstitialY : Behaviour
{
    /// <summary>The assembly metadata key the build writes the interstitial ad-unit identifier under.</summary>
    public const string AdUnitKey = "InterstitialAdUnitId";

    /// <summary>The placement this level asks for; the build's own by default. Empty: advertising is off.</summary>
    public string adUnitId = AdUnitId;

    public InterstitialAdLoader? interstitialAdLoader;
    public Interstitial? interstitial;

    private static string Tagged(string message) => AdNetwork.Name + ": " + message;

    /// <summary>The identifier this build was made with (empty when the build set none).</summary>
    public static string AdUnitId => BuildSettings.Get(typeof(InterstitialY).Assembly, AdUnitKey);

    public void LoadYAd()
    {
        Log.Info(Tagged("creating the interstitial loader"));
        interstitialAdLoader = new InterstitialAdLoader();
        Log.Info(Tagged("interstitial loader created"));
        // Both handlers are attached before the request goes out, so an answer raised during
        // LoadAd itself is not missed.
        interstitialAdLoader.AdLoaded += HandleAdLoaded;
        interstitialAdLoader.AdFailedToLoad += HandleAdFailedToLoad;
        Log.Info(Tagged("load handlers added"));
        RequestInterstitial();
    }

    public void RequestInterstitial()
    {
        AdNetwork.Current.SetAgeRestrictedUser(true);
        Log.Info(Tagged("age-restricted user set"));
        // HandleAdLoaded will overwrite this reference, so an advertisement still held from an
        // earlier request is destroyed first.
        if (interstitial != null)
        {
            Log.Info(Tagged("destroying the previous interstitial"));
            interstitial.Destroy();
            interstitial = null;
        }
        interstitialAdLoader?.LoadAd(CreateAdRequest(adUnitId));
        Log.Info(Tagged("interstitial requested"));
    }

    private static AdRequest CreateAdRequest(string adUnitId) => new(adUnitId);

    public void ShowInterstitial()
    {
        // Null while the load is pending, after it failed or once the advertisement was released:
        // the player then goes straight on instead of waiting.
        if (interstitial != null)
        {
            interstitial.Clicked += HandleAdClicked;
            interstitial.Shown += HandleAdShown;
            interstitial.FailedToShow += HandleAdFailedToShow;
            interstitial.Impression += HandleImpression;
            interstitial.Dismissed += HandleAdDismissed;
            interstitial.Show();
        }
        else GetComponent<InterstitialG>()?.Continue();
    }

    public void HandleAdLoaded(object? sender, AdLoadedEventArgs args)
    {
        Log.Info(Tagged("interstitial loaded"));
        interstitial = args.Interstitial;
    }

    public void HandleAdFailedToLoad(object? sender, AdFailureEventArgs args)
    {
        Log.Info(Tagged("interstitial failed to load: " + args.Message));
        // Before a result-window button is pressed the gate's keyName is empty, so Continue does
        // nothing and the level plays on.
        ContinueAndRelease();
    }

    public void HandleAdClicked(object? sender, EventArgs args) => ContinueAndRelease();

    public void HandleAdShown(object? sender, EventArgs args)
    {
        Log.Info(Tagged("interstitial shown"));
        ContinueAndRelease();
    }

    public void HandleAdDismissed(object? sender, EventArgs args) => ContinueAndRelease();

    public void HandleImpression(object? sender, ImpressionEventArgs args) { }

    public void HandleAdFailedToShow(object? sender, AdFailureEventArgs args)
    {
        Log.Info(Tagged("interstitial failed to show: " + args.Message));
        ContinueAndRelease();
    }

    // The next scene starts loading behind the advertisement.
    private void ContinueAndRelease()
    {
        // One advertisement can raise several of these events: the gate ignores calls after the
        // one that loads a scene, and the null check keeps Destroy from running twice.
        GetComponent<InterstitialG>()?.Continue();
        if (interstitial == null) return;
        interstitial.Destroy();
        interstitial = null;
    }
}
