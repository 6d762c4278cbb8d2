using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>A road sign or signal post that vehicles knock over.</summary>
public sealed class SignBroke : Behaviour
{
    public Sprite? brokenSprite;
    public bool broken;

    public void Broke()
    {
        if (broken) return;
        broken = true;
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null && brokenSprite != null) sr.sprite = brokenSprite;
        var col = GetComponent<Collider>();
        if (col != null) col.enabled = false;
    }
}
