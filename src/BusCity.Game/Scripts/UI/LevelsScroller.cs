using System.Collections;
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// A row of equally spaced cards of which one is in view: a swipe over the row, or an arrow, glides it
/// one card on. Card p is in view when the row's x is -p × <see cref="step"/>. On the garage's row the
/// bus coming into view gets its sliders re-grown and the Start button follows the selection.
/// </summary>
public sealed class LevelsScroller : Behaviour
{
    /// <summary>Speed of a move, in row units per second (one card of 550 in about 0.28 s).</summary>
    public const float MoveSpeed = 2000f;

    public float step = 550f;
    public float countOfMaps = 9f;
    public SceneObject? leftArrow;
    public SceneObject? rightArrow;
    public SceneObject? startButton;
    public bool busy;
    public bool garage;
    public Camera? cam;
    public RectTransform? rt;
    public UnlockBuses? ub;
    public float direction;
    public float threshold = 0.5f;
    public float startPosition;
    public float endPosition;
    public float rightSide;

    private int _pressFinger = -1;

    // Looked up at creation rather than before the first frame: the first activation already needs them.
    protected override void Awake() => FindParts();

    protected override void Start() => FindParts();

    private void FindParts()
    {
        cam = Camera.main;
        rt = GetComponent<RectTransform>();
        ub = GetComponent<UnlockBuses>();
        rightSide = countOfMaps * -step;
    }

    protected override void OnEnable()
    {
        // A move cut short by leaving the screen never cleared the flag; start the visit movable.
        busy = false;
        if (garage && ub != null) StartSequence(ub.AnimateSliders(Prefs.GetInt(SaveKeys.SelectedBus, 0)));
    }

    /// <summary>The row's x: which card is in view.</summary>
    public float X => rt?.anchoredPosition.X ?? 0f;

    /// <summary>Puts the row on a card at once, without a move, and lets the arrows catch up.</summary>
    public void JumpTo(int position)
    {
        rt ??= GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = new Vector2(-position * step, 0f);
        RefreshArrows();
    }

    public void RefreshArrows()
    {
        leftArrow?.GetComponent<ButtonScroll>()?.CheckArrows();
        rightArrow?.GetComponent<ButtonScroll>()?.CheckArrows();
    }

    /// <summary>x rounded to the nearest whole card, halves to the even card.</summary>
    public static float Snap(float x, float step) => MathF.Round(x / step, MidpointRounding.ToEven) * step;

    protected override void OnPointerDown()
    {
        if (!TryPointer(TouchPhase.Began, out var px, out _pressFinger)) return;
        direction = WorldX(px);
    }

    protected override void OnPointerUp()
    {
        if (_pressFinger < 0) return;
        if (!TryPointer(TouchPhase.Ended, out var px, out _, _pressFinger) && !TryPointer(TouchPhase.Canceled, out px, out _, _pressFinger))
        {
            _pressFinger = -1;
            return;
        }
        _pressFinger = -1;
        Swipe(WorldX(px) - direction);
    }

    /// <summary>A finished swipe of <paramref name="d"/> world units (positive: the finger moved right).</summary>
    public void Swipe(float d)
    {
        direction = d;
        if (MathF.Abs(d) <= threshold) return;
        startPosition = Snap(X, step);
        endPosition = d > 0 ? startPosition + step : startPosition - step;
        if (endPosition <= 0 && endPosition > rightSide && !busy)
        {
            busy = true;
            StartSequence(MoveLevels(endPosition));
        }
    }

    /// <summary>Glides the row to x = <paramref name="end"/>; clears <see cref="busy"/> on arrival.</summary>
    public IEnumerator MoveLevels(float end)
    {
        CalculateCardNumber(end);
        int bus = UnlockBuses.CardToBus((int)(-end / step));
        if (garage) ub?.PropertiesToZero(bus);
        while (true)
        {
            rt ??= GetComponent<RectTransform>();
            if (rt == null) { busy = false; yield break; }
            if (rt.anchoredPosition.X == end)
            {
                leftArrow?.GetComponent<ButtonScroll>()?.CheckArrows();
                rightArrow?.GetComponent<ButtonScroll>()?.CheckArrows();
                if (garage && ub != null) StartSequence(ub.AnimateSliders(bus));
                busy = false;
                yield break;
            }
            rt.anchoredPosition = MoveTowards(rt.anchoredPosition, new Vector2(end, 0f), MoveSpeed * Time.deltaTime);
            yield return null;
        }
    }

    /// <summary>Shows the garage's Start button only while the card at x = <paramref name="end"/> holds the selected bus.</summary>
    public void CalculateCardNumber(float end)
    {
        if (startButton == null || !CommonVariables.startEnabled) return;
        int p = (int)MathF.Round(MathF.Abs(end / step), MidpointRounding.ToEven);
        int bus = UnlockBuses.CardToBus(p);
        startButton.SetActive(bus == Prefs.GetInt(SaveKeys.SelectedBus, 0));
    }

    public static int CalculateBusNumberForAnimation(int cardNumber) => UnlockBuses.CardToBus(cardNumber);

    public static int CalculateBusNumberForAnimationInverse(int busNumber) => UnlockBuses.BusToCard(busNumber);

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxDelta || len == 0f) return to;
        return from + d / len * maxDelta;
    }

    private float WorldX(Vector2 px)
    {
        cam ??= Camera.main;
        // The point under the pointer's x on the screen's bottom edge, on the camera's playing plane.
        return cam != null ? cam.ScreenToPlane(new Vector2(px.X, 0f)).X : px.X;
    }

    private static bool TryPointer(TouchPhase phase, out Vector2 position, out int finger, int wanted = -1)
    {
        var touches = Input.touches;
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            if (t.phase != phase || (wanted >= 0 && t.fingerId != wanted)) continue;
            position = t.position;
            finger = t.fingerId;
            return true;
        }
        position = default;
        finger = -1;
        return false;
    }
}
