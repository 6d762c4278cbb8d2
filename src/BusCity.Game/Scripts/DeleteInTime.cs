using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Removes its object once a delay of game time has passed (effects, labels).</summary>
public sealed class DeleteInTime : Behaviour
{
    public float destroyTime = 2f;
    private float time;

    protected override void Update()
    {
        time += Time.deltaTime;
        if (time > destroyTime) Remove(Owner);
    }
}
