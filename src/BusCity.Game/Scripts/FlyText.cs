using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// A coin amount flying in the world: the boarding "+N" that rides along with the bus and adds up while
/// passengers keep boarding, or (simple mode) the one-off cost of a collision drifting upwards.
/// </summary>
public sealed class FlyText : Behaviour
{
    public bool simpleMode;
    public WorldText? label;
    public float timer;
    private bool locked;
    private int counter = 1;
    private Vector3 shift;

    /// <summary>Another passenger boarded while the label is still up: show the running total.</summary>
    public void UpdateLabel(int price)
    {
        counter += 1;
        timer = 0;
        if (label != null) label.text = "+" + HUDController.Number(price * counter);
    }

    protected override void Start()
    {
        if (simpleMode)
        {
            Remove(Owner, 1.5f);
            return;
        }
        var player = CommonVariables.player;
        if (player != null) shift = player.Transform.Position - transform.Position;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (simpleMode)
        {
            var up = transform.Up * (2f * dt);
            transform.Position += new Vector3(up, 0);
            return;
        }

        if (locked) shift.Y -= 2f * dt;
        else
        {
            timer += dt;
            if (timer > 2f)
            {
                locked = true;
                // Let the next boarding start a fresh label while this one floats away.
                if (CommonVariables.hud != null) CommonVariables.hud.flyingPrice = null;
                Remove(Owner, 1.5f);
            }
        }

        var player = CommonVariables.player;
        if (player != null) transform.Position = player.Transform.Position - shift;
    }
}
