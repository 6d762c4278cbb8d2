/*
 * Keeps the running figures of a drive and rewrites their labels as each change is reported. Awake
 * publishes the instance through CommonVariables.hud. Passenger count and body hardness live in
 * CommonVariables, while coins, signals and pedHits belong to this instance. Both offence methods
 * count the hit, charge it through ChangeCoins and, outside a guide level, show a flying label.
 */
using System.Globalization;
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The heads-up display: passengers over seats, body hardness, coins, offences and pedestrian hits.</summary>
public sealed class HUDController : Behaviour
{
    public bool guideLevel;
    public SceneObject? signalsObject;
    public SceneObject? pedHitsObject;
    public Label? pasCountText;
    public Label? damageText;
    public Label? coinsText;
    public RectTransform? coinsRT;
    public Label? signalsText;
    public Label? pedHitText;
    public SceneObject? redFineLabel;
    public SceneObject? pedFineLabel;
    public int coins;
    public int signals;
    public int pedHits;
    /// <summary>
    /// The label still collecting hits; FlyingFine sets this to null once three seconds pass
    /// without one, so the next hit spawns another.
    /// </summary>
    public SceneObject? pedFineLabelSpawned;
    public SceneObject? flyingPrice;

    protected override void Awake() => CommonVariables.hud = this;

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void ChangePas(int count)
    {
        CommonVariables.pasNumber += count;
        RunStats.Passengers(count);
        if (pasCountText != null)
            pasCountText.text = Number(CommonVariables.pasNumber) + "/" + Number(CommonVariables.numberOfSeats);
    }

    public void ChangeDamage(int dam)
    {
        // The value is added, so damage arrives as a negative number; the floor is 0 and there is
        // no upper limit here.
        CommonVariables.bodyHardness += dam;
        if (CommonVariables.bodyHardness < 0) CommonVariables.bodyHardness = 0;
        if (damageText != null) damageText.text = Number(CommonVariables.bodyHardness);
    }

    public void ChangeCoins(int coi)
    {
        coins += coi;
        if (coinsRT != null)
        {
            // Wider numbers move further left: 950 gives 19.5, 1000 gives -9.8. A minus sign is
            // not counted, and from eight digits on the position stays as it was.
            float? x = Digits(coins) switch
            {
                1 => 77f,
                2 => 48.5f,
                3 => 19.5f,
                4 => -9.8f,
                5 => -38.8f,
                6 => -67.5f,
                7 => -89f,
                _ => null,
            };
            if (x is { } px) coinsRT.anchoredPosition = new Vector2(px, 0);
        }
        if (coinsText != null) coinsText.text = Number(coins);
    }

    /// <summary>Decimal digits of |n|; 0 counts as one digit.</summary>
    public static int Digits(int n)
    {
        // Widened first because Math.Abs overflows on int.MinValue.
        long a = Math.Abs((long)n);
        int d = 1;
        while (a >= 10) { a /= 10; d++; }
        return d;
    }

    public void ChangeSignals()
    {
        signals += 1;
        if (signals == 1 && signalsObject != null) signalsObject.SetActive(true);
        if (signalsText != null) signalsText.text = "x" + Number(signals);
        ChangeCoins(-50);
        if (!guideLevel && redFineLabel != null) Clone(redFineLabel, CameraPoint(), 0);
    }

    public void ChangePedFine()
    {
        pedHits += 1;
        if (pedHits == 1 && pedHitsObject != null) pedHitsObject.SetActive(true);
        if (pedHitText != null) pedHitText.text = "x" + Number(pedHits);
        // FlyingFine prints 100 per hit, so three hits read "-300"; the two amounts must change
        // together.
        ChangeCoins(-100);
        if (guideLevel) return;
        if (pedFineLabelSpawned == null || pedFineLabelSpawned.IsRemoved)
        {
            if (pedFineLabel == null) return;
            pedFineLabelSpawned = Clone(pedFineLabel, CameraPoint(), 0);
            var fine = FineOf(pedFineLabelSpawned);
            if (fine != null) fine.hud = this;
            // Sounds only with a new label, not for hits added to one already showing.
            CommonVariables.player?.GetComponent<PlayerKeys>()?.whistleSound?.Play();
        }
        else FineOf(pedFineLabelSpawned)?.CallOneMoreTime();
    }

    /// <summary>
    /// FlyingFine sits on the first grandchild; null when either level is empty.
    /// </summary>
    private static FlyingFine? FineOf(SceneObject label)
    {
        if (label.Children.Count == 0) return null;
        var first = label.Children[0];
        return first.Children.Count == 0 ? null : first.Children[0].GetComponent<FlyingFine>();
    }

    /// <summary>
    /// Drops the camera's z so labels spawn at depth 0.
    /// </summary>
    private static Vector3 CameraPoint()
    {
        var cam = Camera.main;
        if (cam == null) return Vector3.Zero;
        var p = cam.transform.Position;
        return new Vector3(p.X, p.Y, 0);
    }
}
