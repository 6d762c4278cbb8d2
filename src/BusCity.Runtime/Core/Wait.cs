using System.Collections;

namespace BusCity.Runtime;

/// <summary>What a sequence yields. `null` (or <see cref="Frame"/>) waits one frame.</summary>
public static class Wait
{
    public static readonly object? Frame = null;
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    // Per thread: engines on two threads each take and return their own waits.
    [ThreadStatic] private static Stack<WaitSeconds>? _pool;
    private static Stack<WaitSeconds> Pool => _pool ??= new Stack<WaitSeconds>();

    /// <summary>Waits scaled game seconds (stands still while the time scale is 0). Pooled: no allocation.</summary>
    public static object Seconds(float seconds)
    {
        var w = Pool.Count > 0 ? Pool.Pop() : new WaitSeconds();
        w.Value = seconds;
        return w;
    }

    internal static void Return(WaitSeconds w) => Pool.Push(w);

    internal sealed class WaitSeconds { public float Value; }
    private sealed class EndOfFrameMarker { }
}
