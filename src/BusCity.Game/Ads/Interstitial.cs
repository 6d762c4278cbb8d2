namespace BusCity.Game.Ads;

/// <summary>
/// A loaded full-screen advertisement. <see cref="Show"/> covers the screen with the network's notice;
/// what happens to it comes back through the events, on the main thread. Shown once; after
/// <see cref="Destroy"/> it raises nothing more (a notice already on screen still runs its course).
/// </summary>
public sealed class Interstitial
{
    private readonly AdNetwork _network;

    internal Interstitial(AdNetwork network, string adUnitId, bool ageRestricted)
    {
        _network = network;
        AdUnitId = adUnitId;
        AgeRestricted = ageRestricted;
    }

    public event EventHandler? Shown;
    public event EventHandler<ImpressionEventArgs>? Impression;
    public event EventHandler? Clicked;
    public event EventHandler? Dismissed;
    public event EventHandler<AdFailureEventArgs>? FailedToShow;

    public string AdUnitId { get; }
    /// <summary>Whether it was chosen for an age-restricted user (the flag at the time of the request).</summary>
    public bool AgeRestricted { get; }
    public bool IsDestroyed { get; private set; }
    public bool WasShown { get; private set; }

    public void Show()
    {
        string? failure = IsDestroyed ? "destroyed" : WasShown ? "already shown" : _network.TryPresent(this);
        if (failure != null)
        {
            Post(() => FailedToShow?.Invoke(this, new AdFailureEventArgs(failure)));
            return;
        }
        WasShown = true;
        Post(() => Shown?.Invoke(this, EventArgs.Empty));
        Post(() => Impression?.Invoke(this, new ImpressionEventArgs(AdUnitId)));
    }

    public void Destroy()
    {
        IsDestroyed = true;
        Shown = null;
        Impression = null;
        Clicked = null;
        Dismissed = null;
        FailedToShow = null;
    }

    internal void RaiseClicked() => Post(() => Clicked?.Invoke(this, EventArgs.Empty));

    internal void RaiseDismissed() => Post(() => Dismissed?.Invoke(this, EventArgs.Empty));

    // Destroyed between posting and delivery: the handlers are gone, so nothing is raised.
    private void Post(Action raise) => _network.Post(() => { if (!IsDestroyed) raise(); });
}
