/*
 * Tests the simulated advertising network by stepping an engine frame by frame and recording the
 * events an advertisement raises. A request is queued by LoadAd and answered some frames later,
 * with an interstitial or a failure; showing the interstitial then puts a notice with a countdown
 * into the active scene. Heard keeps the events in order together with the threads they came on.
 * Times are expressed as frame counts at 0.02 seconds each, so the counts depend on the frame time
 * and on the network's delays.
 */
using System.Numerics;
using BusCity.Runtime;
using BusCity.Game.Ads;

namespace BusCity.Game.Tests.Ads;

/// <summary>What the handlers of one advertisement heard, and on which thread.</summary>
internal sealed class Heard
{
    public readonly List<string> Events = new();
    /// <summary>
    /// A set, so a single entry means that all recorded events came on one thread.
    /// </summary>
    public readonly HashSet<int> Threads = new();

    public void Add(string e)
    {
        Events.Add(e);
        Threads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// Must be called before Show, or the first events are missed. A failure is stored with its
    /// message, so tests can compare the reason too.
    /// </summary>
    public void Listen(Interstitial ad)
    {
        ad.Shown += (_, _) => Add("shown");
        ad.Impression += (_, _) => Add("impression");
        ad.Clicked += (_, _) => Add("clicked");
        ad.Dismissed += (_, _) => Add("dismissed");
        ad.FailedToShow += (_, a) => Add("failed to show: " + a.Message);
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, so the world and the recorded events start fresh
/// each time.
/// </summary>
public class AdNetworkTests : IDisposable
{
    /// <summary>
    /// Fifty frames make one second.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly TestWorld _w = TestWorld.Create().Seed(7).FrameTime(Dt).Build();
    private readonly Heard _heard = new();

    public void Dispose() => _w.Dispose();

    private void Frames(int n) => _w.Frames(n);

    /// <summary>
    /// Fixes the delay at one second and the fill rate at 1, then runs 60 frames (1.2 s), so the
    /// answer has arrived on return. It changes the current network's settings, and those stay in
    /// force for the rest of the test.
    /// </summary>
    private Interstitial Load(string unit = "unit-1")
    {
        AdNetwork.Current.MinLoadSeconds = AdNetwork.Current.MaxLoadSeconds = 1f;
        AdNetwork.Current.FillRate = 1f;
        Interstitial? ad = null;
        var loader = new InterstitialAdLoader();
        loader.AdLoaded += (_, a) => ad = a.Interstitial;
        loader.LoadAd(new AdRequest(unit));
        Frames(60);
        return ad!;
    }

    [Theory]
    [InlineData("unit-1", 1f, null)]
    [InlineData("", 1f, "no ad unit in the request")]
    [InlineData("unit-1", 0f, "no advertisement to show")]
    public void A_request_is_answered_later_on_the_main_thread_with_an_advertisement_or_a_failure(string unit, float fill, string? failure)
    {
        AdNetwork.Current.MinLoadSeconds = 0.5f;
        AdNetwork.Current.MaxLoadSeconds = 1.5f;
        AdNetwork.Current.FillRate = fill;
        AdNetwork.Current.SetAgeRestrictedUser(true);
        var loader = new InterstitialAdLoader();
        Interstitial? loaded = null;
        string? failed = null;
        loader.AdLoaded += (_, a) => { loaded = a.Interstitial; _heard.Add("loaded"); };
        loader.AdFailedToLoad += (_, a) => { failed = a.Message; _heard.Add("failed"); };

        loader.LoadAd(new AdRequest(unit));
        Assert.Empty(_heard.Events); // never inside the call
        Frames(24); // 0.48 s: before the shortest delay
        Assert.Empty(_heard.Events);
        // Together 84 frames, or 1.68 s, which is past the longest delay of 1.5 s.
        Frames(60);
        Assert.Single(_heard.Events);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, _heard.Threads);
        Assert.Equal(failure, failed);
        // An advertisement and a failure exclude each other, and exactly one of them must come.
        Assert.Equal(failure == null, loaded != null);
        if (loaded != null)
        {
            Assert.Equal(unit, loaded.AdUnitId);
            Assert.True(loaded.AgeRestricted);
        }
        // A request that fails counts as well.
        Assert.Equal(1, AdNetwork.Current.RequestCount);
    }

    [Fact]
    public void What_another_thread_posts_reaches_the_game_in_the_next_frame_on_the_main_thread()
    {
        int main = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        // Waiting for the task means the post has already returned, so the -1 below proves it only
        // queued the action.
        Task.Run(() => _w.Engine.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId)).Wait();
        Assert.Equal(-1, ranOn);
        Frames(1);
        Assert.Equal(main, ranOn);
    }

    [Fact]
    public void Each_engine_has_its_own_network_and_the_same_seed_answers_the_same_without_touching_the_games_draws()
    {
        // Five requests at once: when each answer arrives and what it is.
        static (List<string> answers, float gameDraw) Run(Engine engine, bool request)
        {
            var ads = AdNetwork.Of(engine);
            ads.FillRate = 0.5f;
            var answers = new List<string>();
            for (int i = 0; request && i < 5; i++)
            {
                var loader = new InterstitialAdLoader();
                // The loop variable is shared by all rounds, so the handlers need a copy to report
                // their own number.
                int n = i;
                loader.AdLoaded += (_, _) => answers.Add($"{n} loaded at {engine.FrameIndex}");
                loader.AdFailedToLoad += (_, _) => answers.Add($"{n} failed at {engine.FrameIndex}");
                loader.LoadAd(new AdRequest("unit-1"));
            }
            // 400 frames are 8 s, longer than the default maximum delay of 6 s, so all five
            // answers arrive.
            for (int f = 0; f < 400; f++) engine.Frame(Dt);
            // A draw from the game's own random source, taken last. It would differ between runs
            // if the requests had used that source.
            return (answers, Rng.Value());
        }

        // This run has to finish before the next engine is built, because a new engine's network
        // becomes the current one, as checked below.
        var first = Run(_w.Engine, request: true);
        Assert.Equal(5, first.answers.Count);

        using var again = new Engine(new EngineOptions { Seed = 7 });
        var fresh = AdNetwork.Of(again);
        Assert.NotSame(AdNetwork.Of(_w.Engine), fresh);
        Assert.Same(fresh, AdNetwork.Current);
        Assert.Equal((0, 0.85f, 1f, 6f), (fresh.RequestCount, fresh.FillRate, fresh.MinLoadSeconds, fresh.MaxLoadSeconds));
        SceneManager.SetActive(new Scene("t"));
        var second = Run(again, request: true);
        // Each answer includes its frame number, so timing and outcome must both match.
        Assert.Equal(first.answers, second.answers);

        using var quiet = new Engine(new EngineOptions { Seed = 7 });
        SceneManager.SetActive(new Scene("t"));
        Assert.Equal(second.gameDraw, Run(quiet, request: false).gameDraw);
    }

    [Fact]
    public void A_shown_advertisement_covers_the_screen_and_closes_by_itself_after_its_countdown()
    {
        var ad = Load();
        _heard.Listen(ad);
        AdNetwork.Current.NoticeSeconds = 3f;
        ad.Show();
        var notice = SceneManager.Active.Find("AdNotice")!;
        Assert.Equal("Advertisement", notice.FindChild("Title")!.GetComponent<Label>()!.text);
        Frames(1);
        Assert.Equal(new[] { "shown", "impression" }, _heard.Events);
        Frames(25);
        // After 26 frames 0.52 s have passed and 2.48 s remain, shown as 3: the countdown rounds
        // up. At 76 frames 1.48 s remain and it shows 2.
        Assert.Equal("3", notice.FindChild("Countdown")!.GetComponent<Label>()!.text);
        Frames(50);
        Assert.Equal("2", notice.FindChild("Countdown")!.GetComponent<Label>()!.text);
        // Brings the total to 156 frames, or 3.12 s, just past the end of the countdown.
        Frames(80);
        Assert.Equal(new[] { "shown", "impression", "dismissed" }, _heard.Events);
        Assert.True(notice.IsRemoved);
        Assert.Null(AdNetwork.Current.Showing);

        // Shown once only.
        ad.Show();
        Frames(1);
        Assert.Equal("failed to show: already shown", _heard.Events[^1]);
    }

    [Fact]
    public void A_tap_on_the_notice_is_a_click_and_closes_it_and_the_time_scale_does_not_hold_it()
    {
        var ad = Load();
        _heard.Listen(ad);
        Time.timeScale = 0f;
        ad.Show();
        Frames(2);
        Input.PointerDown(1, new Vector2(Screen.width / 2f, Screen.height / 2f));
        // A frame between down and up lets the game see the press before the release.
        Frames(1);
        Input.PointerUp(1);
        Frames(2);
        Assert.Equal(new[] { "shown", "impression", "clicked", "dismissed" }, _heard.Events);
        Assert.Null(SceneManager.Active.Find("AdNotice"));
        Time.timeScale = 1f;
    }

    [Fact]
    public void The_notice_stays_up_across_a_scene_change_behind_it()
    {
        var ad = Load();
        ad.Show();
        Frames(10);
        // The notice must be found in the new scene itself, so it has to move along when the
        // active scene changes.
        var next = SceneManager.SetActive(new Scene("next"));
        Frames(1);
        Assert.NotNull(next.Find("AdNotice"));
        Assert.Same(ad, AdNetwork.Current.Showing);
    }

    [Fact]
    public void A_destroyed_advertisement_says_nothing_more_even_if_it_is_still_on_screen()
    {
        var ad = Load();
        _heard.Listen(ad);
        ad.Show();
        Frames(1);
        ad.Destroy();
        // Runs the whole countdown. The five extra frames cover the fraction lost in the cast and
        // the closing itself.
        Frames((int)(AdNetwork.Current.NoticeSeconds / Dt) + 5);
        Assert.Equal(new[] { "shown", "impression" }, _heard.Events);
        // The notice still ends and frees the screen, though "dismissed" is not reported.
        Assert.Null(AdNetwork.Current.Showing);
    }
}
