using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>Frame-rate readout for development: hidden until F3, which toggles it for the rest of the run.</summary>
public sealed class ShowFPS : Behaviour
{
    private sealed class Shown { public bool Value; }

    private Label? label;

    /// <summary>Whether the readout is on; it stays as set across scenes.</summary>
    public static bool visible
    {
        get => Engine.Ambient.State<Shown>().Value;
        set => Engine.Ambient.State<Shown>().Value = value;
    }

    protected override void Start() => label = GetComponent<Label>();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F3)) visible = !visible;
        if (label == null) return;
        label.enabled = visible;
        if (!visible) return;
        // The scaled step, as the clock runs; while paused the step is 0 and the real one says more.
        float step = Time.deltaTime > 0f ? Time.deltaTime : Time.unscaledDeltaTime;
        label.text = step > 0f ? Math.Round(1f / step, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture) : "0";
    }
}
