/*
 * Drives the player's bus. Start fetches the body and drive model and sets the tuning; each
 * physics step then hands the shared pedal input to CarController.Move. The ground works through
 * speedFactor: a step uses it up and resets it, and the trigger callbacks set it again for the
 * next step. Those callbacks also switch the straight-road pull on and off, and pass each contact
 * on to the level's rules.
 */
using System.Numerics;
using BusCity.Game.Catalogue;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The player's driving: tuning from the bus figures, the drive model every physics step with
/// the pedal input scaled by the ground, and a gentle pull along straight road pieces.</summary>
public sealed partial class PlayerKeys : Behaviour
{
    public SceneObject? goWindow;
    public SceneObject? winWindow;
    public SceneObject? control;
    public SceneObject? spawnedWindow;
    /// <summary>Pedal input of this engine's player: 1 gas, -1 brake or reverse; read every physics step.</summary>
    public static int gas { get => GameState.Here.gas; set => GameState.Here.gas = value; }
    /// <summary>
    /// Steering input, multiplied straight into the torque in CarController.Move, so its sign picks
    /// the side and 0 applies none.
    /// </summary>
    public static int turn { get => GameState.Here.turn; set => GameState.Here.turn = value; }
    public float maxSpeed = 7;
    public float maxRearSpeed = 4;
    /// <summary>
    /// Share of both top speeds the ground allows: 1 on road, 0.5 on pavement or off all known
    /// ground, 0.2 on a field. Acceleration is not scaled.
    /// </summary>
    public float speedFactor = 1;
    public float acc = 5;
    public float rearAcc = 2.5f;
    public float brakeAcc = 2.5f;
    public float steeringForce = 9;
    public RigidBody? rb;
    public CarController? cc;
    public SceneObject? road;
    public Vector2 roadDirection;
    public float angle;
    /// <summary>
    /// Side of the last approach; null until the bus has entered its first one.
    /// </summary>
    public string? intersectionPos;
    public IntersectionVariables? intersectionVariables;
    public bool gameOver;
    public bool win;
    /// <summary>
    /// Body strength at the start of the level, kept so that WinCore can work out how much was
    /// lost.
    /// </summary>
    public int fullHardness;
    public int coins;
    public int repairPrice;
    public int total;
    public int signals;
    public int signalsPrice;
    public int pedHitPrice;
    /// <summary>
    /// First signal phase that opens the current approach, 1 or 4; MayEnter adds the two after it.
    /// </summary>
    public int phaseWithPermission;
    /// <summary>
    /// Keeps pointing at the last straight piece after the bus leaves it; assistanceEnabled decides
    /// whether it is used.
    /// </summary>
    public SceneObject? straightRoad;
    public bool assistanceEnabled;
    public AudioSource? crashSound;
    public AudioSource? whistleSound;
    public bool crashPermission = true;
    public SceneObject? flyingLabelTemplate;

    /// <summary>
    /// A layer index compared with SceneObject.Layer, not a bit mask.
    /// </summary>
    public const int RoadLayer = 8;

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        cc = GetComponent<CarController>();

        CommonVariables.pasNumber = 0;
        CommonVariables.hud?.ChangeCoins(0);
        CommonVariables.hud?.ChangePas(0);

        ApplyTuning(SaveData.SelectedBus(), CommonVariables.engine, CommonVariables.brakes);

        // The body is refilled before fullHardness is read below; the other way round, the repair
        // bill would be measured from a stale value.
        CommonVariables.bodyHardness = CommonVariables.bodyHardnessReserve;
        CommonVariables.hud?.ChangeDamage(0);
        fullHardness = CommonVariables.bodyHardness;

        // Found by position: the first child carries the crash sound and the second the whistle,
        // so reordering the children swaps or silences them.
        if (Owner.Children.Count > 0) crashSound = Owner.Children[0].GetComponent<AudioSource>();
        if (Owner.Children.Count > 1) whistleSound = Owner.Children[1].GetComponent<AudioSource>();

        var pivot = Owner.FindChild("Pivot");
        if (pivot != null && rb != null) rb.centerOfMass = pivot.Transform.LocalPosition.XY();
    }

    /// <summary>The selected bus's tuning line (its catalogue record) applied to the engine and brakes
    /// figures; an index outside the catalogue keeps the forces as they are.</summary>
    public void ApplyTuning(int selectedBus, int engineFigure, int brakesFigure)
    {
        // Held as floats so that the division for maxSpeed keeps its fraction: an engine figure of
        // 220 gives 4 + 2.5 = 6.5. That speed is set even for an index outside the catalogue.
        float e = engineFigure, b = brakesFigure;
        if (BusCatalogue.IsBus(selectedBus))
        {
            var tuning = BusCatalogue.All[selectedBus].Tuning;
            acc = tuning.Forward(e);
            brakeAcc = tuning.Brake(b);
            steeringForce = tuning.Steering;
            rearAcc = acc / 1.5f;
        }
        maxSpeed = e / 55f + 2.5f;
        maxRearSpeed = 4;
        speedFactor = 1;
    }

    protected override void FixedUpdate()
    {
        if (rb == null || cc == null) return;
        cc.Move(rb, gas, turn, acc, rearAcc, brakeAcc, steeringForce, speedFactor * maxSpeed, speedFactor * maxRearSpeed);
        // Falls back to half speed after Move has used the value, so a bus touching no known
        // ground is slowed. OnTriggerStay has to raise it again for each step; if several zones
        // report, the last one wins.
        speedFactor = 0.5f;
        if (assistanceEnabled && cc.currentVelocity > 2f) Assist();
    }

    /// <summary>
    /// Turns the bus gently parallel to the road piece, whichever way it drives along it. At 20
    /// degrees the positive torque works towards 0; at -160 the same torque works towards -180, the
    /// opposite heading.
    /// </summary>
    private void Assist()
    {
        if (straightRoad == null || rb == null) return;
        float a = MathUtil.SignedAngle(transform.Up, straightRoad.Transform.Up);
        float abs = MathF.Abs(a);
        // Between 30 and 150 degrees the bus is turning across the road, and a pull would fight
        // the player.
        if (abs >= 30f && abs <= 150f) return;
        float torque = 0.2f * rb.mass;
        // From 179 degrees up, and at exactly 0, no torque is added, as the bus is already in
        // line.
        if ((a > 0f && a < 30f) || (a > -179f && a < -150f)) rb.AddTorque(torque);
        else if ((a > -30f && a < 0f) || (a > 150f && a < 179f)) rb.AddTorque(-torque);
    }

    /// <summary>
    /// Pre-intersection pieces count as straight, so the pull lasts up to the junction but not
    /// across it.
    /// </summary>
    private static bool IsStraightTag(string tag) =>
        tag is "RoadStraightSmall" or "RoadStraightWide" or "RoadPreIntersectionSmall" or "RoadPreIntersectionWide";

    protected override void OnTriggerStay(Collider other)
    {
        var o = other.Owner;
        // The road layer is tested first, so a piece on it gives full speed whatever its tag.
        if (o.Layer == RoadLayer) speedFactor = 1f;
        else if (o.CompareTag("Sidewalk")) speedFactor = 0.5f;
        else if (o.CompareTag("Field")) speedFactor = 0.2f;
        OnRulesTriggerStay(other);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsStraightTag(other.Owner.Tag))
        {
            assistanceEnabled = true;
            straightRoad = other.Owner;
        }
        OnRulesTriggerEnter(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsStraightTag(other.Owner.Tag)) assistanceEnabled = false;
        OnRulesTriggerExit(other);
    }

    protected override void OnCollisionEnter(Collision collision) => OnRulesCollision(collision);

    // The level's rules (damage, offences, outcome) hook in here.
    partial void OnRulesTriggerEnter(Collider other);
    partial void OnRulesTriggerStay(Collider other);
    partial void OnRulesTriggerExit(Collider other);
    partial void OnRulesCollision(Collision collision);

    /// <summary>The level is won (the final stop has been served).</summary>
    public void Win() => WinCore();

    /// <summary>The level is lost; mode says why.</summary>
    public void GameOver(int mode) => GameOverCore(mode);

    /// <summary>
    /// Partial methods declared like this are private, so other classes go through Win and
    /// GameOver.
    /// </summary>
    partial void WinCore();
    partial void GameOverCore(int mode);
}
