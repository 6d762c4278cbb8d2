using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Plays one of the level's music tracks, picked at random when the level starts.</summary>
public sealed class RandomMusic : Behaviour
{
    public List<AudioClip> music = new();

    protected override void Start()
    {
        if (music.Count == 0) return;
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        source.clip = music[Rng.Range(0, music.Count - 1)];
        source.Play();
    }
}
