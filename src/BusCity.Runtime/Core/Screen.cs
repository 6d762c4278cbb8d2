namespace BusCity.Runtime;

/// <summary>The game area in pixels (the letterboxed portrait area of the window) and its safe area,
/// as this thread's engine has it.</summary>
public static class Screen
{
    private static ScreenState S => Engine.Ambient.Screen;

    public static int width => S.Width;
    public static int height => S.Height;
    /// <summary>Part of the game area not covered by notches or rounded corners (origin bottom-left).</summary>
    public static Rect safeArea => S.SafeArea;
    public static bool fullScreen
    {
        get => S.FullScreen;
        set => S.FullScreen = value;
    }

    public static void SetSize(int w, int h, Rect? safe = null) => S.SetSize(w, h, safe);
}

/// <summary>One engine's game area.</summary>
internal sealed class ScreenState
{
    public int Width = 540;
    public int Height = 960;
    public Rect SafeArea = new(0, 0, 540, 960);
    public bool FullScreen;

    public void SetSize(int w, int h, Rect? safe)
    {
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        SafeArea = safe ?? new Rect(0, 0, Width, Height);
    }
}
