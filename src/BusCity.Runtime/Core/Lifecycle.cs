namespace BusCity.Runtime;

/// <summary>Calls the lifecycle moments of behaviours as objects go live, die and are removed.</summary>
internal sealed class Lifecycle
{
    private readonly Scene _scene;
    private readonly List<Behaviour> _pendingStarts = new();

    public Lifecycle(Scene scene) => _scene = scene;

    public void BringLive(SceneObject obj)
    {
        if (!obj.IsLiveInScene) return;
        // Snapshot: Awake may add components or children. Lamps blink by activation every few
        // frames, so the snapshots are pooled lists rather than fresh arrays.
        var comps = RentSnapshot(_componentSnapshots, obj.Components);
        try
        {
            foreach (var c in comps)
            {
                if (c.IsRemoved) continue;
                if (!obj.IsLiveInScene) return;
                ActivateComponent(c);
            }
        }
        finally { ReturnSnapshot(_componentSnapshots, comps); }
        var children = RentSnapshot(_childSnapshots, obj.Children);
        try
        {
            foreach (var child in children)
                if (child.ActiveSelf && !child.IsRemoved && child.Parent == obj) BringLive(child);
        }
        finally { ReturnSnapshot(_childSnapshots, children); }
    }

    // One list per depth of the activation being walked (it recurses into children, and Awake or
    // OnDisable may activate other objects); they stay with this scene's lifecycle.
    private readonly Stack<List<Component>> _componentSnapshots = new();
    private readonly Stack<List<SceneObject>> _childSnapshots = new();

    private static List<T> RentSnapshot<T>(Stack<List<T>> pool, IReadOnlyList<T> items)
    {
        var list = pool.Count > 0 ? pool.Pop() : new List<T>();
        for (int i = 0; i < items.Count; i++) list.Add(items[i]);
        return list;
    }

    private static void ReturnSnapshot<T>(Stack<List<T>> pool, List<T> list)
    {
        list.Clear();
        pool.Push(list);
    }

    public void ComponentAdded(Component c) => ActivateComponent(c);

    private void ActivateComponent(Component c)
    {
        if (c is Behaviour b && !b.Awoken)
        {
            b.Awoken = true;
            Engine.Guard(b, static x => x.Awake());
            if (c.IsRemoved || !c.Owner.IsLiveInScene) return;
        }
        c.RefreshLive();
        if (c is Behaviour b2 && b2.Live) EnableBehaviour(b2);
    }

    private void EnableBehaviour(Behaviour b)
    {
        if (b.EnabledCalled) return;
        b.EnabledCalled = true;
        _scene.Registry.AddBehaviour(b);
        Engine.Guard(b, static x => x.OnEnable());
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStarts.Add(b);
        }
    }

    private void DisableBehaviour(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        _scene.Registry.RemoveBehaviour(b);
        Engine.Guard(b, static x => x.OnDisable());
    }

    public void BehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsRemoved || !b.Owner.IsLiveInScene) return;
        if (!b.Awoken) { ActivateComponent(b); return; }
        bool was = b.Live;
        b.RefreshLive();
        if (b.Live && !was) EnableBehaviour(b);
        else if (!b.Live && was) DisableBehaviour(b);
    }

    public void BringDead(SceneObject obj)
    {
        // The object (or an ancestor) is no longer active: every component below goes dead,
        // and timed sequences of its behaviours stop.
        var comps = RentSnapshot(_componentSnapshots, obj.Components);
        try
        {
            foreach (var c in comps) DeactivateComponent(c);
        }
        finally { ReturnSnapshot(_componentSnapshots, comps); }
        var children = RentSnapshot(_childSnapshots, obj.Children);
        try
        {
            foreach (var child in children) BringDead(child);
        }
        finally { ReturnSnapshot(_childSnapshots, children); }
    }

    private void DeactivateComponent(Component c)
    {
        if (c is Behaviour b)
        {
            b.StopAllSequences();
            if (b.Live) { b.RefreshLiveForce(false); DisableBehaviour(b); }
            return;
        }
        c.RefreshLiveForce(false);
    }

    public void Destroy(SceneObject obj)
    {
        if (obj.IsRemoved) return;
        foreach (var child in obj.Children.ToArray()) Destroy(child);
        var comps = obj.Components.ToArray();
        foreach (var c in comps) RemoveComponentCore(c);
    }

    public void RemoveComponentNow(Component c)
    {
        if (c.IsRemoved) return;
        RemoveComponentCore(c);
        c.Owner.RemoveComponentDirect(c);
    }

    private void RemoveComponentCore(Component c)
    {
        if (c.IsRemoved) return;
        DeactivateComponent(c);
        if (c is Behaviour b && b.Awoken) Engine.Guard(b, static x => x.OnDestroy());
        c.IsRemoved = true;
        c.OnRemovedInternal();
        if (c is Behaviour b2)
        {
            // Left in the pending starts, which skip removed behaviours: taking it out cost the list's length.
            b2.StopAllSequences(); // any started by its own OnDisable or OnDestroy
        }
    }

    /// <summary>Runs Start of behaviours that became live since the last call, before their first update.</summary>
    public void RunPendingStarts()
    {
        int guard = 0;
        while (_pendingStarts.Count > 0 && guard++ < 64)
        {
            var batch = _pendingStarts.ToArray();
            _pendingStarts.Clear();
            foreach (var b in batch)
            {
                b.StartQueued = false;
                if (b.Started || b.IsRemoved) continue;
                if (!b.isActiveAndEnabled) continue; // started when it is enabled again
                b.Started = true;
                Engine.Guard(b, static x => x.Start());
            }
        }
    }
}
