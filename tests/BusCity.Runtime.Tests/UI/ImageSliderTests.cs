/*
 * Checks the value rules of Image and Slider, then a slider driven by touches in a running scene.
 * The first tests create the components directly, without a scene, and look at clamping, rounding,
 * change reports and the anchors that the slider writes to its fill and handle. The last one
 * builds a canvas with the helpers of CanvasLayoutTests, feeds pointer events to Input and runs an
 * engine frame after each before reading the value.
 */
using System.Numerics;
using BusCity.Runtime.Tests.Rendering;

namespace BusCity.Runtime.Tests.UI;

public class ImageSliderTests
{
    /// <summary>
    /// NaN needs its own row because it compares false with every bound, so a plain pair of
    /// less-than and greater-than checks would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_stays_within_0_and_1(float set, float expected)
    {
        var image = new Image { fillAmount = set };
        Assert.Equal(expected, image.fillAmount);
    }

    /// <summary>
    /// Rounding comes before normalising: with the range 0.5 to 2.5 and whole numbers, 0.6 becomes
    /// 1, and (1 - 0.5) / 2 = 0.25. NaN ends at the minimum.
    /// </summary>
    [Theory]
    // min, max, whole numbers, set → value, normalised
    [InlineData(0f, 8f, false, 3.3f, 3.3f, 0.4125f)]
    [InlineData(0f, 8f, false, -2f, 0f, 0f)]
    [InlineData(0f, 8f, false, 99f, 8f, 1f)]
    [InlineData(0f, 8f, true, 3.5f, 4f, 0.5f)]
    [InlineData(0f, 8f, true, 2.49f, 2f, 0.25f)]
    [InlineData(-1f, 1f, false, 0f, 0f, 0.5f)]
    [InlineData(0.5f, 2.5f, true, 0.6f, 1f, 0.25f)]
    [InlineData(0f, 8f, false, float.NaN, 0f, 0f)]
    public void Slider_value_is_clamped_rounded_and_drives_the_fill(float min, float max, bool whole, float set, float value, float normalised)
    {
        // The fill starts at x 0.9 so that the check below proves the slider overwrites x while
        // leaving y at 1.
        var fill = new RectTransform { anchorMax = new Vector2(0.9f, 1f) };
        var handle = new RectTransform();
        var slider = new Slider { minValue = min, maxValue = max, wholeNumbers = whole, fillRect = fill, handleRect = handle };

        slider.value = set;
        Assert.Equal(value, slider.value, 1e-4f);
        Assert.Equal(normalised, slider.normalizedValue, 1e-4f);
        Assert.Equal(new Vector2(normalised, 1f), fill.anchorMax);
        Assert.Equal(normalised, handle.anchorMin.X, 1e-4f);
        Assert.Equal(normalised, handle.anchorMax.X, 1e-4f);
    }

    [Fact]
    public void Slider_reports_changes_once_and_reclamps_when_the_range_shrinks()
    {
        var seen = new List<float>();
        // The range is set before the callback is attached, so only later changes can land in the
        // list.
        var slider = new Slider { maxValue = 10f };
        slider.onValueChanged = seen.Add;

        slider.value = 7f;
        slider.value = 7f;
        // Shrinking the range pulls 7 down to 5, and that counts as a change. The next line then
        // sets 0.2 * 5 = 1, and the quiet setter after it adds nothing to the list.
        slider.maxValue = 5f;
        slider.normalizedValue = 0.2f;
        slider.SetValueWithoutNotify(3f);

        Assert.Equal(new[] { 7f, 5f, 1f }, seen);
        Assert.Equal(3f, slider.value);
    }

    [Fact]
    public void Dragging_a_touch_on_a_slider_sets_its_value_unless_covered_or_not_interactable()
    {
        using var live = new LiveScene(540, 960);
        var (canvasObj, _) = CanvasLayoutTests.MakeCanvas(live);
        var centre = new Vector2(0.5f, 0.5f);
        // 400 × 40 units in the middle: x from 160 to 560 units = 120 to 420 pixels.
        var rt = CanvasLayoutTests.Ui(live, canvasObj, "Slider", centre, centre, centre, Vector2.Zero, new Vector2(400, 40));
        var slider = rt.Owner.AddComponent<Slider>();
        slider.maxValue = 10f;
        var fill = CanvasLayoutTests.Ui(live, rt.Owner, "Fill", Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        slider.fillRect = fill;
        live.Engine.Frame(0.02f);

        // (195 - 120) / 300 = 0.25, which is 2.5 on a range of 0 to 10. The slider has no collider
        // of its own here, yet it takes the touch.
        Input.PointerDown(1, new Vector2(195, 480));      // a quarter of the way along
        live.Engine.Frame(0.02f);
        Assert.Equal(2.5f, slider.value, 1e-3f);
        Assert.Equal(0.25f * 300f, fill.GetScreenRect().Width, 1e-2f);

        // A drag that began on the bar keeps control after leaving it, and the value is clamped to
        // the maximum.
        Input.PointerMove(1, new Vector2(600, 300));      // dragging past the end, off the bar
        live.Engine.Frame(0.02f);
        Assert.Equal(10f, slider.value);
        Input.PointerUp(1);
        live.Engine.Frame(0.02f);
        Input.PointerDown(2, new Vector2(600, 480));       // starting off the bar does nothing
        live.Engine.Frame(0.02f);
        // x 120 is the bar's left end, so the value would drop to 0 if this pointer had taken hold
        // of the slider.
        Input.PointerMove(2, new Vector2(120, 480));
        live.Engine.Frame(0.02f);
        Assert.Equal(10f, slider.value);
        Input.PointerUp(2);
        live.Engine.Frame(0.02f);

        slider.interactable = false;
        // x 270 is the middle of the bar and would give 5, so an unchanged 10 shows the press was
        // ignored.
        Input.PointerDown(3, new Vector2(270, 480));
        live.Engine.Frame(0.02f);
        Assert.Equal(10f, slider.value);
        Input.PointerUp(3);
        live.Engine.Frame(0.02f);

        // A popup with a collider above the slider takes the touch.
        slider.interactable = true;
        var (popupCanvas, _) = CanvasLayoutTests.MakeCanvas(live, "Popup", order: 2);
        var cover = CanvasLayoutTests.Ui(live, popupCanvas, "Window", centre, centre, centre, Vector2.Zero, new Vector2(600, 600));
        cover.Owner.AddComponent<BoxCollider>();
        Input.PointerDown(4, new Vector2(270, 480));
        live.Engine.Frame(0.02f);
        Assert.Equal(10f, slider.value);
        Input.PointerUp(4);
        live.Engine.Frame(0.02f);

        // Its own parts with colliders do not block it.
        popupCanvas.SetActive(false);
        // At value 10 the fill spans the whole bar, so its collider lies right under the touch at
        // x 270. The slider must still react and go to 5.
        fill.Owner.AddComponent<BoxCollider>();
        fill.sizeDelta = new Vector2(0, 0);
        Input.PointerDown(5, new Vector2(270, 480));
        live.Engine.Frame(0.02f);
        Assert.Equal(5f, slider.value, 1e-3f);
    }
}
