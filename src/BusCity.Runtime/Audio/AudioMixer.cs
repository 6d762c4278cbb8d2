namespace BusCity.Runtime;

/// <summary>
/// The player's volume for music and for sounds, multiplied into every source of that group. A change
/// reaches the sources already playing at once.
/// </summary>
public static class AudioMixer
{
    private sealed class Levels
    {
        public float Sound = 1f;
        public float Music = 1f;
    }

    private static Levels Here => Engine.Ambient.State<Levels>();

    public static float Volume(AudioGroup group) => group == AudioGroup.Music ? Here.Music : Here.Sound;

    public static void SetVolume(AudioGroup group, float volume)
    {
        volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        var levels = Here;
        if (group == AudioGroup.Music) levels.Music = volume;
        else levels.Sound = volume;
        if (SceneManager.ActiveOrNull is not { } scene) return;
        var sources = new List<AudioSource>();
        scene.FindComponents(sources);
        foreach (var s in sources) if (s.group == group) s.Refresh();
    }
}
