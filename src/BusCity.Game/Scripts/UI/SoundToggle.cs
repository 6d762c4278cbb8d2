using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// A settings button that switches the music or the sounds on and off: saved at once, heard at once,
/// its caption saying the state in the player's language.
/// </summary>
public sealed class SoundToggle : Behaviour
{
    public AudioGroup group;
    public Label? caption;

    public static string KeyOf(AudioGroup group) => group == AudioGroup.Music ? SaveKeys.MusicOn : SaveKeys.SoundOn;

    public static bool IsOn(AudioGroup group) => Prefs.GetInt(KeyOf(group), 1) != 0;

    /// <summary>Hands the saved settings to the mixer (at start and after a reset).</summary>
    public static void ApplySaved()
    {
        AudioMixer.SetVolume(AudioGroup.Music, IsOn(AudioGroup.Music) ? 1f : 0f);
        AudioMixer.SetVolume(AudioGroup.Sound, IsOn(AudioGroup.Sound) ? 1f : 0f);
    }

    protected override void OnEnable() => Show();

    public void UpAsButton()
    {
        bool on = !IsOn(group);
        Prefs.SetInt(KeyOf(group), on ? 1 : 0);
        AudioMixer.SetVolume(group, on ? 1f : 0f);
        Show();
    }

    public void Show()
    {
        if (caption == null) return;
        bool ru = LanguageChanger.IsRussian();
        string what = group == AudioGroup.Music ? (ru ? "Музыка" : "Music") : (ru ? "Звуки" : "Sounds");
        string state = IsOn(group) ? (ru ? "вкл" : "on") : (ru ? "выкл" : "off");
        caption.text = what + ": " + state;
    }
}
