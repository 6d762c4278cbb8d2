using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Crops a slider's fill picture to the slider's value, so its rounded end is not squashed.</summary>
public sealed class SliderFill : Behaviour
{
    public Slider? slider;
    public Image? fill;

    protected override void LateUpdate()
    {
        if (slider != null && fill != null) fill.fillAmount = slider.normalizedValue;
    }
}
