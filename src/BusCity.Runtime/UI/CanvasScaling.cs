namespace BusCity.Runtime;

/// <summary>
/// How canvas units map to screen pixels. A portrait screen matches the reference width, so a layout
/// authored 720 units wide fills it and its height follows the aspect. A screen wider than tall matches
/// the reference height instead (720 × 16/9 units), so the canvas keeps its portrait height and grows
/// sideways: corner-anchored widgets move out to the corners and centred ones stay at their size.
/// At a square screen both rules give the same scale as the portrait strip a square window shows.
/// </summary>
public static class CanvasScaling
{
    /// <summary>Canvas height a wide screen is matched to, for a reference width.</summary>
    public static float ReferenceHeight(float referenceWidth) => referenceWidth * 16f / 9f;

    /// <summary>Whether the screen is laid out for a wide window (matched by height).</summary>
    public static bool IsWide => Screen.width > Screen.height;

    /// <summary>Screen pixels per canvas unit.</summary>
    public static float Factor(float referenceWidth) =>
        IsWide ? Screen.height / ReferenceHeight(referenceWidth) : Screen.width / referenceWidth;

    /// <summary>The whole canvas in canvas units, origin bottom-left.</summary>
    public static Rect CanvasRect(float referenceWidth)
    {
        if (!IsWide) return new Rect(0f, 0f, referenceWidth, referenceWidth * Screen.height / Screen.width);
        float h = ReferenceHeight(referenceWidth);
        return new Rect(0f, 0f, h * Screen.width / Screen.height, h);
    }
}
