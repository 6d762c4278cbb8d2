using System.Numerics;

namespace BusCity.Runtime.Ads;

/// <summary>
/// Our own stand-in for an interstitial ad network: requests, a made-up fill rate and load time, and a
/// full-screen notice ("Advertisement" and a countdown) that closes by itself or when tapped.
/// Everything it reports reaches the game on the main thread, at the start of a frame.
/// </summary>
public static class AdNetwork
{
    /// <summary>The network's name, which log lines about it start with.</summary>
    public const string Name = "StreetAds";

    private static readonly object Gate = new();
    private static IRandomSource _random = new SeededRandom(1);
    private static Interstitial? _showing;
    private static double _showLeft;
    private static bool _tapped;
    private static SceneObject? _notice;
    private static Label? _countdown;

    /// <summary>Ask for advertisements suitable for an age-restricted user (applies to later requests).</summary>
    public static void SetAgeRestrictedUser(bool value) => AgeRestrictedUser = value;

    public static bool AgeRestrictedUser { get; private set; }

    // Stand-in behaviour, adjustable for tests and development.
    public static float MinLoadSeconds { get; set; } = 1f;
    public static float MaxLoadSeconds { get; set; } = 6f;
    /// <summary>Share of requests answered with an advertisement.</summary>
    public static float FillRate { get; set; } = 0.85f;
    /// <summary>How long the notice stays up unless tapped.</summary>
    public static float NoticeSeconds { get; set; } = 5f;

    public static IRandomSource Random
    {
        get { lock (Gate) return _random; }
        set { lock (Gate) _random = value ?? throw new ArgumentNullException(nameof(value)); }
    }

    /// <summary>Requests made since the engine started (newest last).</summary>
    public static int RequestCount { get; private set; }
    public static AdRequest? LastRequest { get; private set; }

    /// <summary>The advertisement covering the screen now, if any.</summary>
    public static Interstitial? Showing => _showing;
    public static SceneObject? Notice => _notice;

    internal static void Record(AdRequest request)
    {
        RequestCount++;
        LastRequest = request;
    }

    internal static double DrawLoadDelay()
    {
        lock (Gate)
        {
            float lo = MathF.Min(MinLoadSeconds, MaxLoadSeconds), hi = MathF.Max(MinLoadSeconds, MaxLoadSeconds);
            return lo + _random.Value() * (hi - lo);
        }
    }

    internal static bool DrawFill()
    {
        lock (Gate) return _random.Value() < FillRate;
    }

    /// <summary>Puts the notice up; returns why it cannot be, or null.</summary>
    internal static string? TryPresent(Interstitial ad)
    {
        if (_showing != null) return "another advertisement is on screen";
        if (SceneManager.ActiveOrNull == null) return "nothing on screen to cover";
        _showing = ad;
        _showLeft = NoticeSeconds;
        _tapped = false;
        EnsureNotice();
        return null;
    }

    internal static void Tap() => _tapped = _showing != null;

    /// <summary>Called by the engine at the start of every frame, on the main thread.</summary>
    internal static void Pump()
    {
        if (_showing != null)
        {
            _showLeft -= Time.unscaledDeltaTime;
            if (_tapped)
            {
                _showing.RaiseClicked();
                Close();
            }
            else if (_showLeft <= 0) Close();
            else
            {
                // Like a native overlay, the notice stays up across a scene change behind it.
                EnsureNotice();
                if (_countdown != null) _countdown.text = ((int)Math.Ceiling(_showLeft)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        AdEvents.Deliver();
    }

    private static void Close()
    {
        var ad = _showing!;
        _showing = null;
        _tapped = false;
        if (_notice != null && !_notice.IsRemoved) _notice.Scene?.Remove(_notice);
        _notice = null;
        _countdown = null;
        ad.RaiseDismissed();
    }

    private static void EnsureNotice()
    {
        var scene = SceneManager.ActiveOrNull;
        if (scene == null) return;
        if (_notice != null && !_notice.IsRemoved && _notice.Scene == scene) return;
        _notice = BuildNotice(scene, out _countdown);
        _countdown.text = ((int)Math.Ceiling(_showLeft)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static SceneObject BuildNotice(Scene scene, out Label countdown)
    {
        var root = scene.CreateObject("AdNotice");
        root.Layer = Layers.UI;
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().sortingOrder = 10000;

        var back = Part(root, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        back.AddComponent<Image>().color = new Color(0.05f, 0.07f, 0.11f, 0.97f);
        back.AddComponent<BoxCollider>();
        back.AddComponent<AdNoticeTouch>();

        Text(root, "Title", "Advertisement", new Vector2(0.5f, 0.62f), new Vector2(640, 110), 64, new Color(1f, 1f, 1f));
        countdown = Text(root, "Countdown", "", new Vector2(0.5f, 0.48f), new Vector2(240, 160), 120, new Color(1f, 0.84f, 0.2f));
        Text(root, "Hint", "Tap to close", new Vector2(0.5f, 0.36f), new Vector2(560, 70), 34, new Color(0.75f, 0.8f, 0.9f));
        return root;
    }

    private static SceneObject Part(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent.Scene!, parent) { Layer = Layers.UI };
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return o;
    }

    private static Label Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, float fontSize, Color color)
    {
        var l = Part(parent, name, anchor, anchor, Vector2.Zero, size).AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        l.color = color;
        l.bold = true;
        l.alignment = TextAnchor.MiddleCenter;
        return l;
    }

    /// <summary>A fresh network for a new engine: no requests, nothing on screen, nothing queued.</summary>
    internal static void Reset(int seed)
    {
        AdEvents.Clear();
        lock (Gate) _random = new SeededRandom(seed ^ 0x5EED_AD5);
        AgeRestrictedUser = false;
        MinLoadSeconds = 1f;
        MaxLoadSeconds = 6f;
        FillRate = 0.85f;
        NoticeSeconds = 5f;
        RequestCount = 0;
        LastRequest = null;
        _showing = null;
        _showLeft = 0;
        _tapped = false;
        _notice = null;
        _countdown = null;
    }
}

/// <summary>A tap anywhere on the notice closes it (and counts as a click on the advertisement).</summary>
internal sealed class AdNoticeTouch : Behaviour
{
    protected internal override void OnPointerUpAsButton() => AdNetwork.Tap();
}
