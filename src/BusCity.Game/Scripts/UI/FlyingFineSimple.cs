using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>A single-use fine label (a red-light offence): stays three seconds, then rises away like <see cref="FlyingFine"/>.</summary>
public sealed class FlyingFineSimple : Behaviour
{
    public float startPositionY = -50;
    private RectTransform? rt;
    private float t;
    private float timer;

    protected override void Start() => rt = GetComponent<RectTransform>();

    protected override void Update()
    {
        timer += Time.deltaTime;
        if (timer <= 3f) return;
        FlyingFine.Rise(this, rt, startPositionY, ref t);
    }
}
