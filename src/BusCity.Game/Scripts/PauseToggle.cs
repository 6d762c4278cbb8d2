using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// The in-level pause button: each click flips between pausing and resuming through the
/// <see cref="TimeController"/> on the same object, and the picture follows the clock.
/// </summary>
public sealed class PauseToggle : Behaviour
{
    public Sprite? pauseSprite;
    public Sprite? playSprite;
    private TimeController? time;
    private Image? img;

    protected override void OnPointerUpAsButton() => Toggle();

    /// <summary>
    /// Chooses the next time scale from the clock itself, so a second delivery of the same click to the
    /// <see cref="TimeController"/> (by a button dispatcher) only repeats it.
    /// </summary>
    public void Toggle()
    {
        // In a level the pause menu takes the click: it pauses, and its own buttons resume.
        if (PauseMenu.Current is { } menu)
        {
            menu.Pause();
            ShowState();
            return;
        }
        time ??= GetComponent<TimeController>();
        if (time == null) return;
        time.timeScale = Time.timeScale > 0f ? 0f : 1f;
        time.UpAsButton();
        ShowState();
    }

    protected override void Update() => ShowState();

    // Windows that stop the game (results, tutorial) pause too: show play whenever the clock stands.
    private void ShowState()
    {
        img ??= GetComponent<Image>();
        if (img == null) return;
        var s = Time.timeScale > 0f ? pauseSprite : playSprite;
        if (s != null) img.sprite = s;
    }
}
