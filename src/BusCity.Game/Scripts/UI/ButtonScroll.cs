using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>An arrow beside a card row: a click glides the row one card on; the arrow shows only while
/// there is a card beyond the one in view on its side.</summary>
public sealed class ButtonScroll : Behaviour
{
    /// <summary>Set on the right arrow, which brings the next card (higher position) into view.</summary>
    public bool right;
    public SceneObject? levels;
    public LevelsScroller? scrollScript;
    public RectTransform? rt;
    public Image? sprite;
    public float rightSide;
    public float startPosition;
    public float endPosition;

    protected override void Start()
    {
        FindParts();
        CheckArrows();
    }

    private bool FindParts()
    {
        if (levels == null) return false;
        scrollScript ??= levels.GetComponent<LevelsScroller>();
        rt ??= levels.GetComponent<RectTransform>();
        sprite ??= GetComponent<Image>();
        if (scrollScript == null || rt == null) return false;
        rightSide = scrollScript.countOfMaps * -scrollScript.step;
        return true;
    }

    public void UpAsButton()
    {
        if (!FindParts()) return;
        CalculateEndPosition(0);
        if (endPosition <= 0 && endPosition > rightSide && !scrollScript!.busy)
        {
            scrollScript.busy = true;
            StartSequence(scrollScript.MoveLevels(endPosition));
        }
    }

    /// <summary>The target <paramref name="shift"/> + 1 cards on from the snapped card in view.</summary>
    public void CalculateEndPosition(int shift)
    {
        if (!FindParts()) return;
        float step = scrollScript!.step;
        startPosition = LevelsScroller.Snap(rt!.anchoredPosition.X, step);
        endPosition = right ? startPosition - step * (shift + 1) : startPosition + step * (shift + 1);
    }

    public void CheckArrows()
    {
        if (!FindParts() || sprite == null) return;
        CalculateEndPosition(1);
        float step = scrollScript!.step;
        sprite.enabled = right ? endPosition > rightSide - step : endPosition < 2 * step;
    }
}
