using System.Collections;
using System.Reflection;
using BusCity.Runtime;

namespace BusCity.Game;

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

    private Behaviour? Find(SceneObject button, Type type)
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
