using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The keys on the driving controls ("Up / W" on the accelerator …), shown the first time a player
/// drives with the keyboard in this run of the game and faded once they have driven a few seconds.
/// </summary>
public sealed class KeyHints : Behaviour
{
    public const float ShowSeconds = 4f;
    public const float FadeSeconds = 1f;

    private sealed class Seen { public bool Done; }

    public Label[] hints = Array.Empty<Label>();
    private float driven = -1f;

    private static Seen State => Engine.Ambient.State<Seen>();

    protected override void Start() => SetAlpha(0f);

    protected override void Update()
    {
        if (State.Done && driven < 0f) return;
        if (driven < 0f)
        {
            if (!AnyDrivingKey()) return;
            driven = 0f;
        }
        // Only time spent driving counts: a paused game or a lesson window keeps the hints up.
        if (Time.timeScale > 0f && AnyDrivingKey()) driven += Time.unscaledDeltaTime;
        float alpha = driven < ShowSeconds ? 1f : 1f - (driven - ShowSeconds) / FadeSeconds;
        SetAlpha(Math.Clamp(alpha, 0f, 1f));
        if (alpha > 0f) return;
        State.Done = true;
        driven = -1f;
    }

    private static bool AnyDrivingKey() =>
        Input.GetKey(Key.Up) || Input.GetKey(Key.W) || Input.GetKey(Key.Down) || Input.GetKey(Key.S) ||
        Input.GetKey(Key.Left) || Input.GetKey(Key.A) || Input.GetKey(Key.Right) || Input.GetKey(Key.D);

    private void SetAlpha(float a)
    {
        foreach (var h in hints)
        {
            var c = h.color;
            h.color = new Color(c.R, c.G, c.B, a);
        }
    }
}
