namespace BusCity.Runtime;

/// <summary>A list that tolerates removal while it is being iterated: removed slots become holes
/// (readers skip nulls) that are compacted between iterations once they are many. No allocation in
/// steady state.</summary>
public sealed class LiveList<T> where T : class
{
    private readonly List<T?> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance as IEqualityComparer<T>);
    private int _holes;
    private int _iterating;

    public int Count => _items.Count;
    public int LiveCount => _items.Count - _holes;
    public T? this[int i] => _items[i];

    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        // Holes are squeezed out before the list would grow: a level that keeps making and removing
        // objects then reuses its room instead of growing (and allocating) at a new high.
        if (_holes > 0 && _iterating == 0 && _items.Count == _items.Capacity) Compact();
        _index[item] = _items.Count;
        _items.Add(item);
    }

    public bool Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return false;
        _items[i] = null;
        _holes++;
        // Compacting on every removal made removing n items cost n²; once holes are half the list
        // they are squeezed out in one pass, so each removal costs O(1) on average.
        if (_iterating == 0 && _holes * 2 > _items.Count) Compact();
        return true;
    }

    public bool Contains(T item) => _index.ContainsKey(item);

    public void BeginIteration() => _iterating++;

    public void EndIteration()
    {
        if (--_iterating == 0 && _holes * 2 > _items.Count) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var x = _items[r];
            if (x == null) continue;
            _items[w] = x;
            _index[x] = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    public void Clear()
    {
        _items.Clear();
        _index.Clear();
        _holes = 0;
    }
}

/// <summary>Live components by role, iterated by the frame loop and the systems.</summary>
internal sealed class ComponentRegistry
{
    public readonly LiveList<Behaviour> Updaters = new();
    public readonly LiveList<Behaviour> FixedUpdaters = new();
    public readonly LiveList<Behaviour> LateUpdaters = new();
    private readonly Dictionary<Type, object> _byType = new();

    public void AddBehaviour(Behaviour b)
    {
        if (b.Info.HasUpdate) Updaters.Add(b);
        if (b.Info.HasFixedUpdate) FixedUpdaters.Add(b);
        if (b.Info.HasLateUpdate) LateUpdaters.Add(b);
    }

    public void RemoveBehaviour(Behaviour b)
    {
        Updaters.Remove(b);
        FixedUpdaters.Remove(b);
        LateUpdaters.Remove(b);
    }

    /// <summary>The live list of a component family (renderers, colliders, audio sources...).</summary>
    public LiveList<T> Of<T>() where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var list))
        {
            list = new LiveList<T>();
            _byType[typeof(T)] = list;
        }
        return (LiveList<T>)list;
    }
}
