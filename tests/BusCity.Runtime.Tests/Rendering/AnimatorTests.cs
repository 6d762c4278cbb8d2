namespace BusCity.Runtime.Tests.Rendering;

public class AnimatorTests
{
    private static Sprite[] Frames(string prefix, int n) =>
        Enumerable.Range(0, n).Select(i => new Sprite($"{prefix}{i}", 32, 32)).ToArray();

    [Theory]
    // 4 frames at 10 fps: a frame lasts 0.1 s.
    [InlineData(true, 0.00f, 0)]
    [InlineData(true, 0.05f, 0)]
    [InlineData(true, 0.15f, 1)]
    [InlineData(true, 0.39f, 3)]
    [InlineData(true, 0.41f, 0)]
    [InlineData(true, 1.25f, 0)]
    [InlineData(false, 0.39f, 3)]
    [InlineData(false, 5.00f, 3)]
    [InlineData(false, -1.0f, 0)]
    public void Frame_follows_the_time_and_holds_the_last_one_when_not_looping(bool loop, float elapsed, int expected)
    {
        var frames = Frames("f", 4);
        var anim = new SpriteAnimation("walk", frames, 10f, loop);
        Assert.Same(frames[expected], anim.FrameAt(elapsed));
    }

    [Fact]
    public void A_new_state_value_restarts_its_animation_and_the_renderer_shows_it()
    {
        using var live = new LiveScene();
        var o = live.Object("signal");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite("still", 32, 32);
        var animator = o.AddComponent<Animator>();
        var idle = Frames("idle", 3);
        var blink = Frames("blink", 3);
        animator.states = new[] { new SpriteAnimation("idle", idle, 10f), new SpriteAnimation("blink", blink, 10f, loop: false) };

        live.Engine.Frame(0.25f);                         // idle has run for 0.25 s
        Assert.Same(idle[2], sr.GetDrawnSprite(Time.time));

        animator.SetInteger("State", 1);
        Assert.Equal(1, animator.GetInteger("State"));
        Assert.Same(blink[0], sr.GetDrawnSprite(Time.time));
        live.Engine.Frame(0.15f);
        Assert.Same(blink[1], sr.GetDrawnSprite(Time.time));

        // The same value again does not restart.
        animator.SetInteger("State", 1);
        live.Engine.Frame(0.1f);
        Assert.Same(blink[2], sr.GetDrawnSprite(Time.time));

        // Back to idle starts it from its first frame, not where the clock would put it.
        animator.SetInteger("State", 0);
        Assert.Same(idle[0], sr.GetDrawnSprite(Time.time));

        // A value with no state, or a disabled animator, leaves the renderer's own sprite.
        animator.SetInteger("State", 7);
        Assert.Same(sr.sprite, sr.GetDrawnSprite(Time.time));
        animator.SetInteger("State", 1);
        animator.enabled = false;
        Assert.Same(sr.sprite, sr.GetDrawnSprite(Time.time));
    }
}
