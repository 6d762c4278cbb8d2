using System.Numerics;

namespace BusCity.Runtime;

/// <summary>
/// The touch list and the keyboard of this thread's engine. Hosts report pointers and keys as events;
/// each frame the events become touches with phases. Keys can be bound to hold a synthetic touch on
/// the centre of a named object (<see cref="BindKeysToTouch"/>): the game binds its driving keys to its
/// on-screen pedals, so keyboard driving goes through the touch logic.
/// </summary>
public static class Input
{
    public const int SyntheticFingerBase = InputState.SyntheticFingerBase;

    private static InputState S => Engine.Ambient.Input;

    public static int touchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static ReadOnlySpan<Touch> touches => S.Touches;

    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);

    /// <summary>Whether bound keys hold synthetic touches on their objects.</summary>
    public static bool KeyboardDriving
    {
        get => S.KeyboardDriving;
        set => S.KeyboardDriving = value;
    }

    /// <summary>While any of <paramref name="keys"/> is held, a synthetic touch is held on the centre of the
    /// active scene's object named <paramref name="objectName"/>. Binding a name again replaces its keys.
    /// Bindings belong to the engine: the scene that builds the controls binds their keys.</summary>
    public static void BindKeysToTouch(string objectName, params Key[] keys) => S.Bind(objectName, keys);

    /// <summary>The current bindings, in the order they were first made.</summary>
    public static IReadOnlyList<KeyTouchBinding> TouchBindings => S.Bindings;

    /// <summary>Forgets every key-to-touch binding (a held synthetic touch is released next frame).</summary>
    public static void ClearTouchBindings() => S.ClearBindings();

    // ---- host side ----

    public static void PointerDown(int id, Vector2 pos) => S.PointerDown(id, pos);
    public static void PointerMove(int id, Vector2 pos) => S.PointerMove(id, pos);
    public static void PointerUp(int id, bool canceled = false) => S.PointerUp(id, canceled);

    /// <summary>Host key state. A press and release within one frame still counts as held for that frame.</summary>
    public static void SetKey(Key k, bool down) => S.SetKey(k, down);

    /// <summary>Keys held by our own code (the development autopilot) instead of the keyboard.</summary>
    public static void SetVirtualKey(Key k, bool down) => S.SetVirtualKey(k, down);
}

/// <summary>One engine's pointers, keys and touch list.</summary>
internal sealed class InputState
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

    private readonly List<Pointer> Pointers = new();
    private Touch[] _touches = new Touch[16];
    private int _touchCount;
    private readonly bool[] KeyHeld = new bool[(int)Key.Count];
    private readonly bool[] KeyLatched = new bool[(int)Key.Count];
    private readonly bool[] KeyPrev = new bool[(int)Key.Count];
    private readonly bool[] KeyNow = new bool[(int)Key.Count];
    private readonly bool[] VirtualKey = new bool[(int)Key.Count];

    private readonly List<KeyTouchBinding> _bindings = new();
    // Synthetic fingers handed out so far; a finger keeps its id while the bindings change.
    private int _syntheticFingers;

    public int TouchCount => _touchCount;
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _touches[index];
    }
    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, _touchCount);

    public bool GetKey(Key k) => KeyNow[(int)k];
    public bool GetKeyDown(Key k) => KeyNow[(int)k] && !KeyPrev[(int)k];
    public bool GetKeyUp(Key k) => !KeyNow[(int)k] && KeyPrev[(int)k];

    public bool KeyboardDriving { get; set; } = true;

    public IReadOnlyList<KeyTouchBinding> Bindings => _bindings;

    public void Bind(string objectName, Key[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentNullException.ThrowIfNull(keys);
        for (int i = 0; i < _bindings.Count; i++)
            if (_bindings[i].ObjectName == objectName)
            {
                _bindings[i] = _bindings[i] with { Keys = keys.ToArray() };
                return;
            }
        _bindings.Add(new KeyTouchBinding(objectName, keys.ToArray(), SyntheticFingerBase + _syntheticFingers++));
    }

    public void ClearBindings()
    {
        ReleaseSyntheticTouches();
        _bindings.Clear();
    }

    // ---- host side ----

    public void PointerDown(int id, Vector2 pos)
    {
        int i = IndexOf(id);
        if (i >= 0)
        {
            var p = Pointers[i];
            if (p.Down) { p.Pos = pos; Pointers[i] = p; return; }
        }
        Pointers.Add(new Pointer { Id = id, Pos = pos, LastPos = pos, Down = true });
    }

    public void PointerMove(int id, Vector2 pos)
    {
        for (int i = 0; i < Pointers.Count; i++)
            if (Pointers[i].Id == id && Pointers[i].Down) { var p = Pointers[i]; p.Pos = pos; Pointers[i] = p; }
    }

    public void PointerUp(int id, bool canceled = false)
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
    public void SetKey(Key k, bool down)
    {
        KeyHeld[(int)k] = down;
        if (down) KeyLatched[(int)k] = true;
    }

    /// <summary>Keys held by our own code (the development autopilot) instead of the keyboard.</summary>
    public void SetVirtualKey(Key k, bool down) => VirtualKey[(int)k] = down;

    private int IndexOf(int id)
    {
        for (int i = 0; i < Pointers.Count; i++) if (Pointers[i].Id == id) return i;
        return -1;
    }

    /// <summary>Turns this frame's pointer events into the touch list. Called by the engine first in a frame.</summary>
    internal void BeginFrame(Scene? scene)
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

    private void Emit(Pointer p, TouchPhase phase)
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

    private void ReleaseSyntheticTouches()
    {
        for (int i = 0; i < Pointers.Count; i++)
        {
            var p = Pointers[i];
            if (p.Id >= SyntheticFingerBase && p.Down) PointerUp(p.Id);
        }
    }

    private void UpdateSyntheticTouches(Scene scene)
    {
        // A finger whose binding was dropped lets go.
        for (int i = 0; i < Pointers.Count; i++)
        {
            var p = Pointers[i];
            if (p.Id >= SyntheticFingerBase && p.Down && !IsBoundFinger(p.Id)) PointerUp(p.Id);
        }
        for (int c = 0; c < _bindings.Count; c++)
        {
            var binding = _bindings[c];
            var keys = binding.Keys;
            bool held = false;
            for (int j = 0; j < keys.Count; j++) held |= KeyNow[(int)keys[j]];
            int id = binding.Finger;
            int idx = IndexOf(id);
            bool isDown = idx >= 0 && Pointers[idx].Down;
            if (held)
            {
                var target = scene.Find(binding.ObjectName);
                if (target == null) { if (isDown) PointerUp(id); continue; }
                var pos = ScreenPoints.CentreOf(target);
                if (isDown) PointerMove(id, pos); else PointerDown(id, pos);
            }
            else if (isDown) PointerUp(id);
        }
    }

    private bool IsBoundFinger(int id)
    {
        foreach (var b in _bindings) if (b.Finger == id) return true;
        return false;
    }
}
