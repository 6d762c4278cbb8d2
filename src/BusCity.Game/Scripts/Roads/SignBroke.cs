using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// A road sign or signal post (tagged "Signal") that vehicles knock over: it becomes a wreck lying on
/// the ground, stops blocking, and its lamps and light head go dark for good.
/// </summary>
public sealed class SignBroke : Behaviour
{
    public const string Tag = "Signal";
    /// <summary>The wreck lies above the road but below the vehicles.</summary>
    public const int WreckOrder = 1;

    public Sprite? brokenSprite;
    public bool broken;

    private SpriteRenderer? sr;
    private BoxCollider? bc;
    private SignalController? sc;
    private RRSignalController? rrsc;

    protected override void Start() => Fetch();

    private void Fetch()
    {
        sr = GetComponent<SpriteRenderer>();
        bc = GetComponent<BoxCollider>();
        sc = GetComponent<SignalController>();
        rrsc = GetComponent<RRSignalController>();
    }

    public void Broke()
    {
        // Knocked over in the frame it went live, before its own set-up.
        if (sr == null && bc == null) Fetch();
        broken = true;
        if (bc != null) bc.enabled = false;
        if (sr != null)
        {
            if (brokenSprite != null) sr.sprite = brokenSprite;
            sr.sortingOrder = WreckOrder;
            sr.flipX = Rng.Value() >= 0.5f;
        }
        if (sc != null) sc.enabled = false;
        rrsc?.StopSignal();
        foreach (var child in Owner.Children) child.SetActive(false);
    }
}
