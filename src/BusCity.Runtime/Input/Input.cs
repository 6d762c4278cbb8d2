using System.Numerics;

namespace BusCity.Runtime;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Pixels in the game area, origin at the bottom-left corner, y up.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Keys the desktop host reports (driving keys and development aids).</summary>
public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Space, Escape, Enter, P, F, F1, F2, F3, F11, LeftAlt, RightAlt, Tab,
    Count,
}

/// <summary>
/// The touch list and the keyboard. Hosts report pointers and keys as events; each frame the events
/// become touches with phases. Driving keys hold synthetic touches on the centres of the on-screen
/// controls "Gas", "Brake", "Left" and "Right", so keyboard driving goes through the touch logic.
/// </summary>
public static class Input
{
    private struct Pointer
    {
        public int Id;
        public Vector2 Pos;
        public Vector2 LastPos;
        public bool Down;          // currently held according to the host
        public bool ReleasePending; // released by the host, to be reported as Ended
        public bool Reported;       // reported as Began in an earlier frame
        public bool Canceled;
    }

    public const int SyntheticFingerBase = 1000;

    private static readonly List<Pointer> Pointers = new();
    private static Touch[] _touches = new Touch[16];
    private static int _touchCount;
    private static readonly bool[] KeyHeld = new bool[(int)Key.Count];
    private static readonly bool[] KeyLatched = new bool[(int)Key.Count];
    private static readonly bool[] KeyPrev = new bool[(int)Key.Count];
    private static readonly bool[] KeyNow = new bool[(int)Key.Count];
    private static readonly bool[] VirtualKey = new bool[(int)Key.Count];

    private static readonly string[] ControlNames = { "Gas", "Brake", "Left", "Right" };

    public static int touchCount => _touchCount;
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }
    public static ReadOnlySpan<Touch> touches => _touches.AsSpan(0, _touchCount);

    public static bool GetKey(Key k) => KeyNow[(int)k];
    public static bool GetKeyDown(Key k) => KeyNow[(int)k] && !KeyPrev[(int)k];
    public static bool GetKeyUp(Key k) => !KeyNow[(int)k] && KeyPrev[(int)k];

    /// <summary>Whether keyboard keys hold synthetic touches on the driving controls.</summary>
    public static bool KeyboardDriving { get; set; } = true;

    // ---- host side ----

    public static void PointerDown(int id, Vector2 pos)
    {
        int i = IndexOf(id);
        if (i >= 0)
        {
            var p = Pointers[i];
            if (p.Down) { p.Pos = pos; Pointers[i] = p; return; }
        }
        Pointers.Add(new Pointer { Id = id, Pos = pos, LastPos = pos, Down = true });
    }

    public static void PointerMove(int id, Vector2 pos)
    {
        for (int i = 0; i < Pointers.Count; i++)
            if (Pointers[i].Id == id && Pointers[i].Down) { var p = Pointers[i]; p.Pos = pos; Pointers[i] = p; }
    }

    public static void PointerUp(int id, bool canceled = false)
    {
        for (int i = 0; i < Pointers.Count; i++)
            if (Pointers[i].Id == id && Pointers[i].Down)
            {
                var p = Pointers[i];
                p.Down = false;
                p.ReleasePending = true;
                p.Canceled = canceled;
                Pointers[i] = p;
                return;
            }
    }

    /// <summary>Host key state. A press and release within one frame still counts as held for that frame.</summary>
    public static void SetKey(Key k, bool down)
    {
        KeyHeld[(int)k] = down;
        if (down) KeyLatched[(int)k] = true;
    }

    /// <summary>Keys held by our own code (the development autopilot) instead of the keyboard.</summary>
    public static void SetVirtualKey(Key k, bool down) => VirtualKey[(int)k] = down;

    internal static void ResetAll()
    {
        Pointers.Clear();
        _touchCount = 0;
        Array.Clear(KeyHeld); Array.Clear(KeyLatched); Array.Clear(KeyPrev); Array.Clear(KeyNow); Array.Clear(VirtualKey);
        KeyboardDriving = true;
    }

    private static int IndexOf(int id)
    {
        for (int i = 0; i < Pointers.Count; i++) if (Pointers[i].Id == id) return i;
        return -1;
    }

    /// <summary>Turns this frame's pointer events into the touch list. Called by the engine first in a frame.</summary>
    internal static void BeginFrame(Scene? scene)
    {
        for (int k = 0; k < (int)Key.Count; k++)
        {
            KeyPrev[k] = KeyNow[k];
            KeyNow[k] = KeyHeld[k] || KeyLatched[k] || VirtualKey[k];
            KeyLatched[k] = false;
        }

        if (KeyboardDriving && scene != null) UpdateSyntheticTouches(scene);
        else ReleaseSyntheticTouches(); // a control held when keyboard driving stops must not stay pressed

        _touchCount = 0;
        for (int i = 0; i < Pointers.Count; i++)
        {
            var p = Pointers[i];
            if (!p.Reported)
            {
                // A press released within the same frame still begins now and ends next frame.
                Emit(p, TouchPhase.Began);
                p.Reported = true;
                p.LastPos = p.Pos;
                Pointers[i] = p;
                continue;
            }
            if (p.ReleasePending)
            {
                Emit(p, p.Canceled ? TouchPhase.Canceled : TouchPhase.Ended);
                Pointers.RemoveAt(i);
                i--;
                continue;
            }
            Emit(p, p.Pos == p.LastPos ? TouchPhase.Stationary : TouchPhase.Moved);
            p.LastPos = p.Pos;
            Pointers[i] = p;
        }
    }

    private static void Emit(Pointer p, TouchPhase phase)
    {
        if (_touchCount == _touches.Length) Array.Resize(ref _touches, _touches.Length * 2);
        _touches[_touchCount++] = new Touch
        {
            fingerId = p.Id,
            position = p.Pos,
            deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : p.Pos - p.LastPos,
            phase = phase,
        };
    }

    private static void ReleaseSyntheticTouches()
    {
        for (int c = 0; c < ControlNames.Length; c++)
        {
            int idx = IndexOf(SyntheticFingerBase + c);
            if (idx >= 0 && Pointers[idx].Down) PointerUp(SyntheticFingerBase + c);
        }
    }

    private static void UpdateSyntheticTouches(Scene scene)
    {
        for (int c = 0; c < 4; c++)
        {
            bool held = c switch
            {
                0 => KeyNow[(int)Key.Up] || KeyNow[(int)Key.W],
                1 => KeyNow[(int)Key.Down] || KeyNow[(int)Key.S],
                2 => KeyNow[(int)Key.Left] || KeyNow[(int)Key.A],
                _ => KeyNow[(int)Key.Right] || KeyNow[(int)Key.D],
            };
            int id = SyntheticFingerBase + c;
            int idx = IndexOf(id);
            bool isDown = idx >= 0 && Pointers[idx].Down;
            if (held)
            {
                var target = scene.Find(ControlNames[c]);
                if (target == null) { if (isDown) PointerUp(id); continue; }
                var pos = ScreenPoints.CentreOf(target);
                if (isDown) PointerMove(id, pos); else PointerDown(id, pos);
            }
            else if (isDown) PointerUp(id);
        }
    }
}
