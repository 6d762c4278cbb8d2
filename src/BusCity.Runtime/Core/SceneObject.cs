/*
 * Keeps the object tree of a scene and tells the scene's Lifecycle when an object starts or stops
 * being live. SetActive and SetParent follow one pattern: read IsLiveInScene, change the state,
 * read it again, and call BringLive or BringDead only if the answer changed. The Direct, Detached
 * and Silently methods change the same fields without those calls, so their callers must handle
 * scene and lifecycle themselves. Parent and the parent's _children mirror each other and must
 * change together, with ParentChanges bumped each time. Component and child lookups search these
 * lists in the order things were added.
 */
namespace BusCity.Runtime;

/// <summary>An object of a scene: a name, tag, layer, active flag, transform, children and components.
/// An object outside any scene is a template: it can be cloned but never runs.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "Object")
    {
        Name = name;
        // The transform is tied to this object for good; it finds its parent through Owner.Parent,
        // so hierarchy is stored only here.
        Transform = new Transform(this);
    }

    /// <summary>Creates an object directly in a scene (live if the scene is live).</summary>
    public SceneObject(string name, Scene scene, SceneObject? parent = null) : this(name)
    {
        // With a parent, the scene comes from that parent through SetParent. World position is not
        // kept, so the new object sits at the parent's origin.
        if (parent != null) SetParent(parent, false);
        else scene.AddRoot(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public Transform transform => Transform;
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public Scene? Scene { get; internal set; }
    public bool IsRemoved { get; internal set; }
    internal bool RemovalQueued;

    /// <summary>Set when game code moves the transform; physics uses it to teleport bodies.</summary>
    internal int MoveVersion;
    [ThreadStatic] internal static bool SuppressMoveNotify; // per thread: physics of another engine must not hide our moves
    /// <summary>Bumped whenever any object on this thread gets another parent: while it stands, every
    /// parent chain is as it was (physics then skips re-checking each collider's chain). Only compared
    /// for change, so another engine's bumps cost a re-check, never a missed one.</summary>
    [ThreadStatic] internal static int ParentChanges;

    public int Layer
    {
        get => _layer;
        // Setting the same layer again returns early, so LayerChanged fires only on a real change,
        // and handlers already read the new value.
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0-31");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    internal event Action<SceneObject>? LayerChanged;

    public bool ActiveSelf => _activeSelf;
    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Walks up to the root and needs every _activeSelf on the way to be true, so one inactive
    /// ancestor is enough for false.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }
    public bool activeInHierarchy => ActiveInHierarchy;

    /// <summary>Active in hierarchy in a live scene, not removed.</summary>
    internal bool IsLiveInScene => !IsRemoved && Scene is { IsLive: true } && ActiveInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Bumps this object's own counter only; children keep theirs when a parent moves.
    /// </summary>
    internal void NotifyMoved()
    {
        if (!SuppressMoveNotify) MoveVersion++;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Liveness depends on ancestors and scene as well as this flag. Activating a child under
        // an inactive parent gives false before and after, so only the flag is stored and no
        // lifecycle call is made.
        bool wasLive = IsLiveInScene;
        _activeSelf = value;
        bool nowLive = IsLiveInScene;
        if (Scene != null && wasLive != nowLive)
        {
            if (nowLive) Scene.Lifecycle.BringLive(this);
            else Scene.Lifecycle.BringDead(this);
        }
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so passing this object or one of its
        // descendants throws before anything has changed. A cycle would make the upward loops here
        // and in Transform run forever.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor");
        // World values are computed through the current parent chain, so they must be read before
        // the object is unlinked.
        var worldPos = Transform.Position;
        float worldRot = Transform.Rotation;
        bool wasLive = IsLiveInScene;

        // An object is held either by its parent's child list or by its scene's root list, so it
        // leaves the one that applies before Parent is overwritten.
        if (Parent != null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        ParentChanges++;
        if (parent != null)
        {
            parent._children.Add(this);
            // The subtree follows the new parent into its scene. With a null parent the scene
            // stays as it is and the object becomes one of its roots.
            if (parent.Scene != Scene) SetSceneRecursive(parent.Scene);
        }
        else Scene?.AddRootOnly(this);

        // The setters convert back through the new parent. Scale is not adjusted, so under a
        // parent scaled by 2 the object keeps its place but doubles in size.
        if (keepWorldPosition)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        bool nowLive = IsLiveInScene;
        if (Scene != null && wasLive != nowLive)
        {
            if (nowLive) Scene.Lifecycle.BringLive(this);
            else Scene.Lifecycle.BringDead(this);
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        // Stops as soon as the scene already matches, which relies on a subtree sharing one scene.
        // Unregister runs while Scene still holds the old scene, Register once it holds the new
        // one.
        if (Scene == scene) return;
        Scene?.Unregister(this);
        Scene = scene;
        scene?.Register(this);
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    internal void SetParentDetached()
    {
        Parent?._children.Remove(this);
        Parent = null;
        ParentChanges++;
    }

    /// <summary>
    /// Hands the previous flag back through was, so a caller can restore it later.
    /// </summary>
    internal void SetActiveSilently(bool value, out bool was)
    {
        was = _activeSelf;
        _activeSelf = value;
    }

    /// <summary>
    /// The child must have no parent yet: this neither unlinks it from an old one, checks for
    /// cycles, nor sets its scene.
    /// </summary>
    internal void AddChildDirect(SceneObject child)
    {
        child.Parent = this;
        ParentChanges++;
        _children.Add(child);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.HasOwner) throw new InvalidOperationException("Component already attached");
        component.Attach(this);
        _components.Add(component);
        // Attached and listed first, so lifecycle code can already find the component on its
        // owner. Under a template or inactive object no call is made here.
        if (IsLiveInScene) Scene!.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void AddComponentDirect(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponentDirect(Component component) => _components.Remove(component);

    /// <summary>
    /// Returns the earliest added match. T may be an interface, and components marked removed are
    /// skipped even while still in the list.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole subtree into one
    /// list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsRemoved) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first: the object itself, then each child's whole subtree in order. An inactive child
    /// cuts off everything below it unless includeInactive is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var r = child.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// Starts at this object, then goes up; active flags are not looked at.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- lookups ----

    /// <summary>Child by name or "A/B" path, inactive children included.</summary>
    public SceneObject? FindChild(string path)
    {
        var cur = this;
        int start = 0;
        // For "A/B" the first pass takes "A" (slash at 1) and the second starts at 2, finds no
        // slash, takes "B" and ends. Among equal names the first child wins and later ones are not
        // tried, even if the rest of the path then fails.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            SceneObject? next = null;
            foreach (var c in cur._children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next == null) return null;
            cur = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return cur;
    }

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Finds an active object by exact name in the active scene.</summary>
    public static SceneObject? Find(string name) => SceneManager.ActiveOrNull?.Find(name);

    public static SceneObject? FindWithTag(string tag) => SceneManager.ActiveOrNull?.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) =>
        SceneManager.ActiveOrNull?.FindAllWithTag(tag) ?? Array.Empty<SceneObject>();

    public override string ToString() => Name;
}
