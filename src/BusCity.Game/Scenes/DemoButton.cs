/*
 * Counts the clicks on its object, shows the count in the label if one is set, and plays the horn
 * through an AudioSource added when missing.
 */
using BusCity.Runtime;

namespace BusCity.Game.Scenes;

public sealed class DemoButton : Behaviour
{
    public Label? label;
    private int _count;

    protected override void OnPointerUpAsButton()
    {
        _count++;
        if (label != null) label.text = $"Сигнал / Horn ×{_count}";
        var horn = Resources.Load<AudioClip>("horn");
        var src = GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
        if (horn != null) { src.clip = horn; src.Play(); }
    }
}
