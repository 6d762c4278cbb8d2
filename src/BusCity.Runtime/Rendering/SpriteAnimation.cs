namespace BusCity.Runtime;

/// <summary>A run of pictures played at a fixed rate.</summary>
public sealed class SpriteAnimation
{
    public SpriteAnimation() { }

    public SpriteAnimation(string name, Sprite[] frames, float fps, bool loop = true)
    {
        this.name = name;
        this.frames = frames;
        this.fps = fps;
        this.loop = loop;
    }

    public string name = "";
    public Sprite[] frames = Array.Empty<Sprite>();
    public float fps = 10f;
    public bool loop = true;

    /// <summary>The frame shown <paramref name="elapsed"/> seconds after the start; a finished one-shot holds its last frame.</summary>
    public Sprite? FrameAt(float elapsed)
    {
        int n = frames.Length;
        if (n == 0) return null;
        if (!(fps > 0f) || !(elapsed > 0f)) return frames[0];
        long i = (long)MathF.Floor(elapsed * fps);
        i = loop ? i % n : Math.Min(i, n - 1);
        return frames[i];
    }
}
