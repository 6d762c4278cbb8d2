using BusCity.Runtime;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Key = BusCity.Runtime.Key;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace BusCity.Desktop;

/// <summary>
/// Mouse, touchscreen and keyboard into the runtime's pointer and key events. The left mouse button is
/// finger 0 while pressed; each screen touch is finger (its id + 1). Presses in the black bars beside
/// the game area are ignored; a drag that started inside keeps reporting when it leaves the area.
/// </summary>
internal sealed class InputBridge
{
    public const int MouseFinger = 0;

    private static readonly (XKeys Xna, Key Key)[] KeyMap =
    {
        (XKeys.Up, Key.Up), (XKeys.Down, Key.Down), (XKeys.Left, Key.Left), (XKeys.Right, Key.Right),
        (XKeys.W, Key.W), (XKeys.A, Key.A), (XKeys.S, Key.S), (XKeys.D, Key.D),
        (XKeys.Space, Key.Space), (XKeys.Escape, Key.Escape), (XKeys.Enter, Key.Enter),
        (XKeys.P, Key.P), (XKeys.F, Key.F), (XKeys.F1, Key.F1), (XKeys.F2, Key.F2), (XKeys.F3, Key.F3),
        (XKeys.F11, Key.F11), (XKeys.LeftAlt, Key.LeftAlt), (XKeys.RightAlt, Key.RightAlt), (XKeys.Tab, Key.Tab),
    };

    private bool _mouseHeld;
    private SdlMouseEvents? _mouseEvents;
    private readonly List<int> _touches = new();
    private readonly List<int> _seen = new();
    private bool _fullscreenRequested;

    /// <summary>Watches mouse button events from now on (call once the window exists).</summary>
    public void WatchMouseEvents() => _mouseEvents ??= SdlMouseEvents.TryInstall();

    public void StopWatching()
    {
        _mouseEvents?.Dispose();
        _mouseEvents = null;
    }

    internal static Key Map(XKeys k)
    {
        foreach (var (xna, key) in KeyMap)
            if (xna == k) return key;
        return Key.None;
    }

    /// <summary>Set by F11 or Alt+Enter; the host takes it with <see cref="TakeFullscreenToggle"/>.</summary>
    public bool TakeFullscreenToggle()
    {
        bool r = _fullscreenRequested;
        _fullscreenRequested = false;
        return r;
    }

    // Window events see presses that begin and end between two frames; the runtime latches them.
    public void OnKeyDown(XKeys k)
    {
        var key = Map(k);
        if (key != Key.None) Input.SetKey(key, true);
        if (k == XKeys.F11) _fullscreenRequested = true;
        else if (k == XKeys.Enter)
        {
            var ks = Keyboard.GetState();
            if (ks.IsKeyDown(XKeys.LeftAlt) || ks.IsKeyDown(XKeys.RightAlt)) _fullscreenRequested = true;
        }
    }

    public void OnKeyUp(XKeys k)
    {
        var key = Map(k);
        if (key != Key.None) Input.SetKey(key, false);
    }

    /// <summary>Reports this frame's state; <paramref name="area"/> is the game area in window pixels.</summary>
    public void Poll(PixelRect area, int windowWidth, int windowHeight)
    {
        var ks = Keyboard.GetState();
        PollKeys(ks, GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One));

        if (_mouseEvents != null) ReplayMouseEvents(area, windowWidth, windowHeight);
        else SampleMouse(area);
        PollTouches(area, windowWidth, windowHeight);
    }

    /// <summary>A key is held while its keyboard key or the gamepad control standing for it is.</summary>
    internal static void PollKeys(KeyboardState keyboard, GamePadState pad)
    {
        foreach (var (xna, key) in KeyMap) Input.SetKey(key, keyboard.IsKeyDown(xna) || GamepadMapping.Holds(pad, key));
    }

    private void ReplayMouseEvents(PixelRect area, int windowWidth, int windowHeight)
    {
        // Events come in window points; on high-density screens the back buffer has more pixels.
        var client = _clientSize;
        float kx = client.X > 0 ? windowWidth / (float)client.X : 1f, ky = client.Y > 0 ? windowHeight / (float)client.Y : 1f;
        foreach (var e in _mouseEvents!.Take())
        {
            var pos = Letterbox.PixelCentre((int)(e.X * kx), (int)(e.Y * ky));
            switch (e.Kind)
            {
                case SdlMouseEvents.Kind.Down:
                    if (!_mouseHeld && Letterbox.TryPress(area, pos, out var game))
                    {
                        _mouseHeld = true;
                        Input.PointerDown(MouseFinger, game);
                    }
                    break;
                case SdlMouseEvents.Kind.Move:
                    if (_mouseHeld) Input.PointerMove(MouseFinger, Letterbox.WindowToGame(area, pos));
                    break;
                case SdlMouseEvents.Kind.Up:
                    if (_mouseHeld)
                    {
                        Input.PointerMove(MouseFinger, Letterbox.WindowToGame(area, pos));
                        Input.PointerUp(MouseFinger);
                        _mouseHeld = false;
                    }
                    break;
            }
        }
    }

    private Microsoft.Xna.Framework.Point _clientSize;

    /// <summary>The window's size in its own points (differs from pixels on high-density screens).</summary>
    public void SetClientSize(int width, int height) => _clientSize = new Microsoft.Xna.Framework.Point(width, height);

    // Without the event watch: the button as it is at this moment.
    private void SampleMouse(PixelRect area)
    {
        var ms = Mouse.GetState();
        var pos = Letterbox.PixelCentre(ms.X, ms.Y);
        if (ms.LeftButton == ButtonState.Pressed)
        {
            if (_mouseHeld) Input.PointerMove(MouseFinger, Letterbox.WindowToGame(area, pos));
            else if (Letterbox.TryPress(area, pos, out var game))
            {
                _mouseHeld = true;
                Input.PointerDown(MouseFinger, game);
            }
        }
        else if (_mouseHeld)
        {
            _mouseHeld = false;
            Input.PointerUp(MouseFinger);
        }
    }

    private void PollTouches(PixelRect area, int windowWidth, int windowHeight)
    {
        if (TouchPanel.DisplayWidth != windowWidth) TouchPanel.DisplayWidth = windowWidth;
        if (TouchPanel.DisplayHeight != windowHeight) TouchPanel.DisplayHeight = windowHeight;
        var state = TouchPanel.GetState();
        _seen.Clear();
        foreach (var t in state)
        {
            int finger = t.Id + 1;
            var pos = new System.Numerics.Vector2(t.Position.X, t.Position.Y);
            bool tracked = _touches.Contains(finger);
            switch (t.State)
            {
                case TouchLocationState.Pressed:
                case TouchLocationState.Moved:
                    if (tracked)
                    {
                        Input.PointerMove(finger, Letterbox.WindowToGame(area, pos));
                        _seen.Add(finger);
                    }
                    else if (t.State == TouchLocationState.Pressed && Letterbox.TryPress(area, pos, out var game))
                    {
                        Input.PointerDown(finger, game);
                        _touches.Add(finger);
                        _seen.Add(finger);
                    }
                    break;
                default:
                    if (tracked)
                    {
                        Input.PointerMove(finger, Letterbox.WindowToGame(area, pos));
                        Input.PointerUp(finger);
                        _touches.Remove(finger);
                    }
                    break;
            }
        }
        // A touch that vanished without a release (device unplugged, focus lost) ends as cancelled.
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            if (_seen.Contains(_touches[i])) continue;
            Input.PointerUp(_touches[i], canceled: true);
            _touches.RemoveAt(i);
        }
    }

    /// <summary>The window lost focus: nothing stays pressed.</summary>
    public void ReleaseAll()
    {
        _mouseEvents?.Take();
        if (_mouseHeld) Input.PointerUp(MouseFinger, canceled: true);
        _mouseHeld = false;
        foreach (int f in _touches) Input.PointerUp(f, canceled: true);
        _touches.Clear();
        foreach (var (_, key) in KeyMap) Input.SetKey(key, false);
    }
}
