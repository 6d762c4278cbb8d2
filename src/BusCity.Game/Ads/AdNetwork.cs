using BusCity.Runtime;

namespace BusCity.Game.Ads;

/// <summary>
/// Our own stand-in for an interstitial ad network: requests, a made-up fill rate and load time, and a
/// full-screen notice ("Advertisement" and a countdown) that closes by itself or when tapped.
/// One per engine, used on the engine's thread. Everything it reports reaches the game at the start of a
/// frame: while it has something pending or on screen it runs through the engine's main-thread queue.
/// </summary>
public sealed class AdNetwork
{
    /// <summary>The network's name, which log lines about it start with.</summary>
    public const string Name = "StreetAds";

    private readonly Engine _engine;
    private readonly Action _pump;
    private readonly List<(double due, Action action)> _pending = new();
    private readonly List<Action> _due = new();
    private IRandomSource _random;
    private bool _pumpPosted;

    // Real time as the network sees it: each frame's unscaled delta, counted once, while it is busy.
    // Only differences matter, so frames it sleeps through need not be counted.
    private double _clock;
    private long _clockFrame = -1;

    private double _showLeft;
    private bool _tapped;
    private Label? _countdown;

    private AdNetwork(Engine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        // Its own generator, so an advertisement never shifts the game's random sequence.
        _random = new SeededRandom(engine.Seed ^ 0x5EED_AD5);
        _pump = Pump;
    }

    /// <summary>The network of the engine running on this thread.</summary>
    public static AdNetwork Current =>
        Of(Engine.Current ?? throw new InvalidOperationException("No engine runs on this thread."));

    /// <summary>The network of <paramref name="engine"/>, made on first use.</summary>
    public static AdNetwork Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var slot = engine.State<Slot>();
        return slot.Network ??= new AdNetwork(engine);
    }

    /// <summary>Ask for advertisements suitable for an age-restricted user (applies to later requests).</summary>
    public void SetAgeRestrictedUser(bool value) => AgeRestrictedUser = value;

    public bool AgeRestrictedUser { get; private set; }

    // Stand-in behaviour, adjustable for tests and development.
    public float MinLoadSeconds { get; set; } = 1f;
    public float MaxLoadSeconds { get; set; } = 6f;
    /// <summary>Share of requests answered with an advertisement.</summary>
    public float FillRate { get; set; } = 0.85f;
    /// <summary>How long the notice stays up unless tapped.</summary>
    public float NoticeSeconds { get; set; } = 5f;

    public IRandomSource Random
    {
        get => _random;
        set => _random = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Requests made on this engine (newest last).</summary>
    public int RequestCount { get; private set; }
    public AdRequest? LastRequest { get; private set; }

    /// <summary>The advertisement covering the screen now, if any.</summary>
    public Interstitial? Showing { get; private set; }
    public SceneObject? Notice { get; private set; }

    internal void Record(AdRequest request)
    {
        RequestCount++;
        LastRequest = request;
    }

    internal double DrawLoadDelay()
    {
        float lo = MathF.Min(MinLoadSeconds, MaxLoadSeconds), hi = MathF.Max(MinLoadSeconds, MaxLoadSeconds);
        return lo + _random.Value() * (hi - lo);
    }

    internal bool DrawFill() => _random.Value() < FillRate;

    /// <summary>Queues <paramref name="action"/> for the first frame at least <paramref name="afterSeconds"/>
    /// of real time from now; never runs it inside the call.</summary>
    internal void Post(Action action, double afterSeconds = 0)
    {
        _pending.Add((Now() + Math.Max(0, afterSeconds), action));
        Wake();
    }

    /// <summary>Puts the notice up; returns why it cannot be, or null.</summary>
    internal string? TryPresent(Interstitial ad)
    {
        if (Showing != null) return "another advertisement is on screen";
        if (SceneManager.ActiveOrNull == null) return "nothing on screen to cover";
        Showing = ad;
        _showLeft = NoticeSeconds;
        _tapped = false;
        EnsureNotice();
        Wake();
        return null;
    }

    internal void Tap() => _tapped = Showing != null;

    private double Now()
    {
        if (_engine.FrameIndex != _clockFrame)
        {
            _clockFrame = _engine.FrameIndex;
            _clock += Time.unscaledDeltaTime;
        }
        return _clock;
    }

    private void Wake()
    {
        if (_pumpPosted) return;
        _pumpPosted = true;
        _engine.MainThread.Post(_pump);
    }

    /// <summary>Runs at the start of every frame while there is something to do.</summary>
    private void Pump()
    {
        _pumpPosted = false;
        try
        {
            double now = Now();
            if (Showing != null)
            {
                _showLeft -= Time.unscaledDeltaTime;
                if (_tapped)
                {
                    Showing.RaiseClicked();
                    Close();
                }
                else if (_showLeft <= 0) Close();
                else
                {
                    // Like a native overlay, the notice stays up across a scene change behind it.
                    EnsureNotice();
                    if (_countdown != null) _countdown.text = AdNotice.Seconds(_showLeft);
                }
            }
            Deliver(now + 1e-9);
        }
        finally
        {
            if (Showing != null || _pending.Count > 0) Wake();
        }
    }

    /// <summary>Runs everything due, in the order it was posted. What a handler posts waits for the next frame.</summary>
    private void Deliver(double now)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].due > now) continue;
            _due.Add(_pending[i].action);
            _pending.RemoveAt(i--);
        }
        int next = 0;
        try
        {
            while (next < _due.Count) _due[next++]();
        }
        finally
        {
            // A handler threw (the engine's queue reports it): what was due after it goes out next frame.
            for (int i = _due.Count - 1; i >= next; i--) _pending.Insert(0, (now, _due[i]));
            _due.Clear();
        }
    }

    private void Close()
    {
        var ad = Showing!;
        Showing = null;
        _tapped = false;
        if (Notice != null && !Notice.IsRemoved) Notice.Scene?.Remove(Notice);
        Notice = null;
        _countdown = null;
        ad.RaiseDismissed();
    }

    private void EnsureNotice()
    {
        var scene = SceneManager.ActiveOrNull;
        if (scene == null) return;
        if (Notice != null && !Notice.IsRemoved && Notice.Scene == scene) return;
        Notice = AdNotice.Build(scene, this, out var countdown);
        _countdown = countdown;
        _countdown.text = AdNotice.Seconds(_showLeft);
    }

    // The engine's per-engine state slot that holds its network.
    private sealed class Slot
    {
        public AdNetwork? Network;
    }
}
