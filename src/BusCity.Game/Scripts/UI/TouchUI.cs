using System.Collections;
using System.Reflection;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>
/// Turns raw touches into presses, releases and clicks of the scene's menu buttons (objects tagged
/// "MenuButton" with a collider). A click needs the same touch to begin and end over the same button.
/// Touches are identified by their index in the frame's touch list, not by finger.
/// </summary>
public sealed class TouchUI : Behaviour
{
    public const string ButtonTag = "MenuButton";

    /// <summary>
    /// The click receivers after <see cref="ButtonClickSimple"/>, in the order one click reaches them.
    /// Behaviours of the game with these names and a public parameterless <c>UpAsButton</c> are found on
    /// their own; a file may also add its receiver from a module initializer, which takes the same place.
    /// </summary>
    public static readonly ClickReceiverList ClickReceivers = new(new[]
    {
        "ButtonSwitcherSimple", "ButtonLoader", "ButtonScroll", "TimeController", "SelectButton", "SendDataToGarage",
        "PumpButton", "BuyBusButton", "BuyMapButton", "LanguageChanger", "QuitButton", "ShareButton", "ResetButton",
    });

    private readonly List<int> touchNumbers = new();
    private readonly List<SceneObject> buttons = new();

    protected override void Update()
    {
        if (Input.touchCount < 1) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var hit = TouchRay.HitObject(touch.position);
            if (hit == null || !hit.CompareTag(ButtonTag))
            {
                EmptyClick(touch, i);
                continue;
            }
            if (touch.phase == TouchPhase.Began)
            {
                CallButtonFunctions(0, hit);
                touchNumbers.Add(i);
                buttons.Add(hit);
            }
            else if (touch.phase == TouchPhase.Ended)
            {
                int k = touchNumbers.IndexOf(i);
                if (k < 0) continue;
                if (buttons[k] == hit)
                {
                    CallButtonFunctions(1, hit);
                    CallButtonFunctions(2, hit);
                }
                else CallButtonFunctions(1, buttons[k]);
                touchNumbers.RemoveAt(k);
                buttons.RemoveAt(k);
            }
        }
    }

    // A touch that ends away from every button still releases the button it pressed.
    private void EmptyClick(Touch touch, int iterator)
    {
        if (touch.phase != TouchPhase.Ended) return;
        int k = touchNumbers.IndexOf(iterator);
        if (k < 0 || k >= buttons.Count) return;
        var b = buttons[k];
        if (!b.IsRemoved) CallButtonFunctions(1, b);
        touchNumbers.RemoveAt(k);
        buttons.RemoveAt(k);
    }

    private static void CallButtonFunctions(int state, SceneObject button)
    {
        var simple = button.GetComponent<ButtonClickSimple>();
        switch (state)
        {
            case 0: simple?.Down(); break;
            case 1: simple?.Up(); break;
            default: Click(button); break;
        }
    }

    /// <summary>Delivers one click to a button: its press effect first, then every receiver it carries, in order.</summary>
    public static void Click(SceneObject button)
    {
        button.GetComponent<ButtonClickSimple>()?.UpAsButton();
        ClickReceivers.Deliver(button);
    }
}

/// <summary>
/// The ordered click receivers of <see cref="TouchUI"/>. <see cref="Add(Type, Action{Behaviour})"/> puts a receiver
/// at its place in the fixed order (names outside the order go after it, in the order they were added) and
/// replaces one already known for the same type, so a receiver is never called twice.
/// </summary>
public sealed class ClickReceiverList : IReadOnlyList<(Type Type, Action<Behaviour> Click)>
{
    private readonly string[] _order;
    private readonly List<(Type Type, Action<Behaviour> Click)> _items = new();
    // One list per thread: the receiver list is shared by every engine, engines on two threads click at once.
    [ThreadStatic] private static List<Behaviour>? t_scratch;

    internal ClickReceiverList(string[] order)
    {
        _order = order;
        var behaviours = new Dictionary<string, Type>();
        foreach (var t in typeof(ClickReceiverList).Assembly.GetTypes())
            if (typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract) behaviours.TryAdd(t.Name, t);
        foreach (var name in order)
        {
            var type = behaviours.GetValueOrDefault(name);
            var method = type?.GetMethod("UpAsButton", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (type != null && method != null) Add(type, b => method.Invoke(b, null));
        }
    }

    public int Count => _items.Count;
    public (Type Type, Action<Behaviour> Click) this[int index] => _items[index];

    public void Add((Type Type, Action<Behaviour> Click) receiver) => Add(receiver.Type, receiver.Click);

    public void Add<T>(Action<T> click) where T : Behaviour => Add(typeof(T), b => click((T)b));

    public void Add(Type type, Action<Behaviour> click)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(click);
        int existing = _items.FindIndex(r => r.Type == type);
        if (existing >= 0) { _items[existing] = (type, click); return; }
        int rank = Rank(type);
        int at = _items.Count;
        for (int i = 0; i < _items.Count; i++)
            if (Rank(_items[i].Type) > rank) { at = i; break; }
        _items.Insert(at, (type, click));
    }

    /// <summary>Calls each receiver the button carries, once, looked up at the moment of the call.</summary>
    internal void Deliver(SceneObject button)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var (type, click) = _items[i];
            var b = Find(button, type);
            if (b == null) continue;
            try { click(b); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    private static Behaviour? Find(SceneObject button, Type type)
    {
        var scratch = t_scratch ??= new List<Behaviour>();
        scratch.Clear();
        button.GetComponents(scratch);
        Behaviour? found = null;
        foreach (var b in scratch)
            if (type.IsInstanceOfType(b)) { found = b; break; }
        scratch.Clear();
        return found;
    }

    private int Rank(Type type)
    {
        int r = Array.IndexOf(_order, type.Name);
        return r < 0 ? _order.Length : r;
    }

    public IEnumerator<(Type Type, Action<Behaviour> Click)> GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
