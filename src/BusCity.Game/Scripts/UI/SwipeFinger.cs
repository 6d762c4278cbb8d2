/*
 * Plays a short scripted animation on a UI image and keeps a count of its showings in the saved
 * preferences. OnEnable reads that count and either makes the image transparent or starts the
 * Swipe coroutine, which advances a step per frame using the image and transform OnEnable has
 * stored. Swipe saves the raised count partway through and deactivates its own object at the end.
 */
using System.Collections;
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The animated finger that shows a new player how to swipe a card row. It plays on the first three showings
/// of its screen on a device ("WithoutGuide" counts them) and then stays invisible.
/// </summary>
public sealed class SwipeFinger : Behaviour
{
    public RectTransform? rt;
    public Image? fingerSprite;
    public int blocked;

    protected override void OnEnable()
    {
        if (Prefs.HasKey(SaveKeys.WithoutGuide)) blocked = Prefs.GetInt(SaveKeys.WithoutGuide);
        else
        {
            Prefs.SetInt(SaveKeys.WithoutGuide, 0);
            blocked = 0;
        }
        fingerSprite = GetComponent<Image>();
        if (fingerSprite == null) return;
        // Counts 0, 1 and 2 still play, which makes three showings.
        if (blocked > 2)
        {
            fingerSprite.color = new Color(1f, 1f, 1f, 0f);
            return;
        }
        rt = GetComponent<RectTransform>();
        if (rt != null) StartSequence(Swipe());
    }

    private IEnumerator Swipe()
    {
        var img = fingerSprite!;
        var r = rt!;
        // Fades in from whatever alpha the image already has, at 1 per second; a fully opaque
        // image skips this loop.
        float alpha = img.color.A;
        while (alpha < 1f)
        {
            alpha += Time.deltaTime;
            img.color = new Color(1f, 1f, 1f, alpha);
            yield return null;
        }
        for (int pass = 0; pass < 2; pass++)
        {
            while (r.sizeDelta.X > 200f)
            {
                float w = r.sizeDelta.X - 200f * Time.deltaTime;
                r.sizeDelta = new Vector2(w, w);
                yield return null;
            }
            while (r.anchoredPosition.X > -200f)
            {
                Move(-350f, 20f);
                yield return null;
            }
            while (r.sizeDelta.X < 250f)
            {
                float w = r.sizeDelta.X + 200f * Time.deltaTime;
                r.sizeDelta = new Vector2(w, w);
                yield return null;
            }
            while (r.anchoredPosition.X < 200f)
            {
                // Undoes the tilt of the leftward slide: 400 units take 400/350 s at 20, about
                // 22.9, and coming back 400/500 s at -28.6, also about 22.9.
                Move(500f, -28.6f);
                yield return null;
            }
            // Saved after the first full pass, so a showing cut short before then is not counted.
            if (pass == 0) Prefs.SetInt(SaveKeys.WithoutGuide, blocked + 1);
        }
        while (alpha > 0f)
        {
            alpha -= Time.deltaTime;
            img.color = new Color(1f, 1f, 1f, alpha);
            yield return null;
        }
        Owner.SetActive(false);
    }

    // Slides along x while the finger tilts about the screen's normal.
    private void Move(float speed, float turn)
    {
        float dt = Time.deltaTime;
        var p = rt!.anchoredPosition;
        rt.anchoredPosition = new Vector2(p.X + speed * dt, p.Y);
        transform.LocalRotation = transform.LocalRotation + turn * dt;
    }
}
