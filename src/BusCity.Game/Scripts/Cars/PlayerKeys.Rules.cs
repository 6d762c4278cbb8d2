/*
 * Turns what the bus hits and drives over into costs, and ends the level. A collision charges body
 * strength and coins through the HUD at once, and calls GameOver(0) when the body is used up. For
 * red lights, a pre-intersection piece has to be entered first: Approach stores the side, the
 * first permitted phase and the junction's variables, and EnterIntersection judges by them.
 * GameOverCore and WinCore show their window, hide the controls, stop the clock and raise a flag
 * that keeps a second call out.
 */
using System.Collections;
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The level's rules on the player's bus: crashes wear the body and cost coins, red lights are
/// fined, a worn-out body loses the level, and the end of the route settles its coins.</summary>
public sealed partial class PlayerKeys
{
    /// <summary>
    /// WinCore multiplies the HUD's count of signal offences by this to show what they cost: 2
    /// offences make 100.
    /// </summary>
    public const int SignalFine = 50;
    public const int PedestrianFine = 100;
    /// <summary>Coins charged per point of body strength lost.</summary>
    public const int RepairCost = 3;

    public const string EngineBrokenRu = "Двигатель заглох!\nСлишком много столкновений!";
    public const string EngineBrokenEn = "Engine is broken!\nToo many collisions!";
    public const string PedestrianHitRu = "Ты сбил пешехода!\nПри посадке и высадке пассажиров стой на месте, чтобы они не попали под колёса!";
    public const string PedestrianHitEn = "You hit a pedestrian!\nWhen you pick up and drop off your passengers don't move so they don't be hit by wheels!";

    partial void OnRulesCollision(Collision collision)
    {
        // Cones return before everything else, so they cost nothing, make no crash sound and
        // cannot end the level.
        if (collision.gameObject.CompareTag("Cone")) return;

        float speed = cc != null ? cc.currentVelocity : 0f;
        // The speed is the one CarController.Move last measured. The cast drops the fraction
        // towards zero: 3.7 gives -7.4, so -7 strength and, at RepairCost, -21 coins; below 0.5 a
        // knock costs nothing and shows no label.
        int dam = (int)(speed * -2f);
        var hud = CommonVariables.hud;
        hud?.ChangeDamage(dam);
        hud?.ChangeCoins(dam * RepairCost);
        if (dam != 0 && flyingLabelTemplate != null) ShowCost(dam * RepairCost);

        if (crashPermission)
        {
            if (crashSound != null)
            {
                crashSound.volume = Math.Clamp(speed / 5f, 0f, 1f);
                crashSound.Play();
            }
            crashPermission = false;
            StartSequence(SoundDelay());
        }

        // Checked last, so the knock that wears the body out is still charged and heard.
        if (CommonVariables.bodyHardness <= 0) GameOver(0);
    }

    /// <summary>
    /// The cost arrives negative, so the number carries its own minus sign. The text sits on the
    /// template's first child, either as a WorldText or as a Label; a template without children
    /// flies without a number.
    /// </summary>
    private void ShowCost(int cost)
    {
        var label = Clone(flyingLabelTemplate!, transform.Position, 0f);
        var fly = label.GetComponent<FlyText>();
        if (fly != null) fly.simpleMode = true;
        if (label.Children.Count == 0) return;
        var text = label.Children[0];
        string s = HUDController.Number(cost);
        if (text.GetComponent<WorldText>() is { } world) world.text = s;
        else if (text.GetComponent<Label>() is { } ui) ui.text = s;
    }

    /// <summary>One crash sound per three seconds of play, however many knocks there are.</summary>
    public IEnumerator SoundDelay()
    {
        yield return Wait.Seconds(3f);
        crashPermission = true;
    }

    partial void OnRulesTriggerEnter(Collider other)
    {
        var o = other.Owner;
        switch (o.Tag)
        {
            case "RoadPreIntersectionSmall":
            case "RoadPreIntersectionWide":
                Approach(o);
                break;
            case "RoadIntersectionSmall":
            case "RoadIntersectionWideToSmall":
            case "RoadIntersectionWide":
                EnterIntersection();
                break;
        }
    }

    /// <summary>
    /// Runs on entering a pre-intersection piece, and its results stay stored until the next
    /// approach. The road, direction and angle are updated even when the bus is leaving; the
    /// junction data below is not.
    /// </summary>
    private void Approach(SceneObject piece)
    {
        road = piece;
        roadDirection = piece.Transform.Up;
        angle = MathUtil.SignedAngle(roadDirection, transform.Up);
        // Driving out of an intersection along the piece: the approach is the one we came in by.
        if (angle <= -90f || angle >= 90f) return;

        // Only exact quarter turns match; at another rotation the side and phase of the earlier
        // approach stay. Opposite sides share a phase because they open together: Up and Down from
        // 4, Left and Right from 1.
        switch (piece.Transform.Rotation)
        {
            case 0f: intersectionPos = "Up"; phaseWithPermission = 4; break;
            case 90f: intersectionPos = "Left"; phaseWithPermission = 1; break;
            case 180f: intersectionPos = "Down"; phaseWithPermission = 4; break;
            case 270f: intersectionPos = "Right"; phaseWithPermission = 1; break;
        }
        // Null when the piece has no linked junction, and then the intersection handlers do
        // nothing.
        intersectionVariables = piece.GetComponent<PreIntersectionVariables>()?.intersection?.GetComponent<IntersectionVariables>();
    }

    /// <summary>
    /// Charges at most one offence per entry, using MayEnter on the stored approach: from "Left"
    /// (1) phases 1 to 3 pass, while phase 4 counts as a red light.
    /// </summary>
    private void EnterIntersection()
    {
        var iv = intersectionVariables;
        if (iv == null) return;
        // Written before the signal check, so junctions without lights also learn which side the
        // bus came from.
        iv.intersectionPos = intersectionPos ?? "";
        if (!iv.withSignal || MayEnter(phaseWithPermission, SignalPhase.phase)) return;
        CommonVariables.hud?.ChangeSignals();
        whistleSound?.Play();
    }

    /// <summary>An approach opens on its first permitted phase and stays open for the two after it.</summary>
    public static bool MayEnter(int phaseWithPermission, int phase) =>
        phase >= phaseWithPermission && phase <= phaseWithPermission + 2;

    /// <summary>
    /// Sets the busy mark again on each stay call, so it holds while the bus is inside. Only small
    /// intersections are marked; the exit handler filters by the same tag.
    /// </summary>
    partial void OnRulesTriggerStay(Collider other)
    {
        if (intersectionVariables != null && other.Owner.CompareTag("RoadIntersectionSmall"))
            intersectionVariables.busy = true;
    }

    partial void OnRulesTriggerExit(Collider other)
    {
        if (intersectionVariables == null || !other.Owner.CompareTag("RoadIntersectionSmall")) return;
        intersectionVariables.busy = false;
        intersectionVariables.intersectionPos = "";
    }

    /// <summary>
    /// Does nothing once the level is decided, so further knocks after a loss open no second
    /// window. Mode 0 is a worn-out body and mode 1 a pedestrian; another mode keeps the window's
    /// own text.
    /// </summary>
    partial void GameOverCore(int mode)
    {
        if (gameOver || win) return;
        FadeEngine();
        if (goWindow != null) spawnedWindow = Clone(goWindow, Vector3.Zero, 0f);
        control?.SetActive(false);

        bool ru = LanguageChanger.IsRussian();
        string? message = mode switch
        {
            1 => ru ? PedestrianHitRu : PedestrianHitEn,
            0 => ru ? EngineBrokenRu : EngineBrokenEn,
            _ => null,
        };
        // Must come after the window is cloned, because SetText searches in spawnedWindow.
        if (message != null) SetText("Window/Label", message);

        Time.timeScale = 0f;
        gameOver = true;
    }

    /// <summary>A cost taken off the takings: "-30", and a plain "0" when nothing was taken.</summary>
    public static string Deduction(int cost) => cost == 0 ? "0" : "-" + HUDController.Number(cost);

    /// <summary>
    /// Fills the win window from the HUD's figures and banks the coins. The win flag matters most
    /// here: without it a second call would add the same coins to the save again.
    /// </summary>
    partial void WinCore()
    {
        if (win) return;
        FadeEngine();

        var hud = CommonVariables.hud;
        coins = hud?.coins ?? 0;
        signals = hud?.signals ?? 0;
        repairPrice = (fullHardness - CommonVariables.bodyHardness) * RepairCost;
        signalsPrice = signals * SignalFine;
        pedHitPrice = (hud?.pedHits ?? 0) * PedestrianFine;
        // The coins already have the costs taken off, so adding these back gives the takings
        // before deductions. With 200 coins left, 20 strength lost and 2 signal offences: 200 +
        // 100 + 60 = 360, shown as 360, -60, -100 and 200.
        total = coins + signalsPrice + repairPrice + pedHitPrice;

        if (winWindow != null) spawnedWindow = Clone(winWindow, Vector3.Zero, 0f);
        control?.SetActive(false);
        SetText("Window/Price_1", HUDController.Number(total));
        SetText("Window/Price_2", Deduction(repairPrice));
        SetText("Window/Price_3", Deduction(signalsPrice + pedHitPrice));
        SetText("Window/Price_4", HUDController.Number(coins));

        Time.timeScale = 0f;
        // Saves the coins left, not the total, which still contains the costs.
        SaveData.AddCoins(coins);
        win = true;
    }

    /// <summary>The engine sound: on the bus itself, or on the rear section of the articulated bus.</summary>
    public AudioSource? EngineSource() =>
        GetComponent<AudioSource>() ?? SceneObject.Find("Bendy2_Bus(Clone)")?.GetComponent<AudioSource>();

    private void FadeEngine()
    {
        var source = EngineSource();
        if (source != null) StartSequence(FadeAudioSource.StartFade(source, 0.4f, 0f));
    }

    /// <summary>
    /// Quietly does nothing when there is no window, no child at the path or no Label on it.
    /// </summary>
    private void SetText(string path, string text)
    {
        var label = spawnedWindow?.FindChild(path)?.GetComponent<Label>();
        if (label != null) label.text = text;
    }
}
