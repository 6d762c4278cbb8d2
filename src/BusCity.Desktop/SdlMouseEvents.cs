using System.Runtime.InteropServices;

namespace BusCity.Desktop;

/// <summary>
/// Left-button presses, releases and moves as SDL delivers them, so a click that starts and ends
/// between two frames (touchpad taps, fast clicks) is still seen; sampling the button once a frame
/// would miss it. Watches the events of the SDL library MonoGame has already loaded; where that is
/// not possible the host samples the mouse instead.
/// </summary>
internal sealed class SdlMouseEvents : IDisposable
{
    public enum Kind : byte { Down, Up, Move }

    public struct Event
    {
        public Kind Kind;
        public int X, Y;  // window coordinates
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchFn(IntPtr filter, IntPtr userData);

    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const uint TouchMouseId = uint.MaxValue; // mouse events SDL makes up from touches
    private const byte LeftButton = 1;

    private readonly object _gate = new();
    private readonly EventFilter _filter;  // kept alive while SDL holds its pointer
    private readonly IntPtr _filterPtr;
    private readonly WatchFn _del;
    private Event[] _pending = new Event[64];
    private int _pendingCount;
    private Event[] _taken = new Event[64];

    private SdlMouseEvents(WatchFn add, WatchFn del)
    {
        _filter = OnEvent;
        _filterPtr = Marshal.GetFunctionPointerForDelegate(_filter);
        _del = del;
        add(_filterPtr, IntPtr.Zero);
    }

    /// <summary>Starts watching, or returns null when the SDL library cannot be reached.</summary>
    public static SdlMouseEvents? TryInstall()
    {
        foreach (var name in SdlLibrary.Names())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add) ||
                !NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del)) continue;
            try
            {
                return new SdlMouseEvents(Marshal.GetDelegateForFunctionPointer<WatchFn>(add), Marshal.GetDelegateForFunctionPointer<WatchFn>(del));
            }
            catch (Exception) { return null; }
        }
        return null;
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        try
        {
            uint type = (uint)Marshal.ReadInt32(e, 0);
            if (type is not (MouseMotion or MouseButtonDown or MouseButtonUp)) return 1;
            if ((uint)Marshal.ReadInt32(e, 12) == TouchMouseId) return 1;
            int x = Marshal.ReadInt32(e, 20), y = Marshal.ReadInt32(e, 24);
            Kind kind;
            if (type == MouseMotion) kind = Kind.Move;
            else if (Marshal.ReadByte(e, 16) != LeftButton) return 1;
            else kind = type == MouseButtonDown ? Kind.Down : Kind.Up;
            lock (_gate)
            {
                if (kind == Kind.Move && _pendingCount > 0 && _pending[_pendingCount - 1].Kind == Kind.Move)
                {
                    // Consecutive moves: only the last place matters.
                    _pending[_pendingCount - 1].X = x;
                    _pending[_pendingCount - 1].Y = y;
                    return 1;
                }
                if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
                _pending[_pendingCount++] = new Event { Kind = kind, X = x, Y = y };
            }
        }
        catch (Exception) { /* never let an exception cross into SDL */ }
        return 1;
    }

    /// <summary>The events since the last call, oldest first; valid until the next call.</summary>
    public ReadOnlySpan<Event> Take()
    {
        lock (_gate)
        {
            (_pending, _taken) = (_taken, _pending);
            int n = _pendingCount;
            _pendingCount = 0;
            if (_pending.Length < _taken.Length) _pending = new Event[_taken.Length];
            return _taken.AsSpan(0, n);
        }
    }

    public void Dispose()
    {
        try { _del(_filterPtr, IntPtr.Zero); }
        catch (Exception) { /* SDL already shut down */ }
    }
}
