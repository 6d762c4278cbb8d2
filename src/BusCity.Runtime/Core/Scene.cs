/*
 * Holds a scene's objects twice, as a list of roots for walking the tree and as a flat list for
 * lookups, and carries them from building to teardown. Objects added before GoLive wait for it;
 * later roots go live as they are added. Removal is deferred: Remove fills a queue, directly or
 * through the delayed list that TickDelayedRemovals drains, and ProcessRemovals empties it.
 * Lifecycle runs the behaviours' callbacks in each of these phases, and TearDown ends the scene
 * for good.
 */
using System.Numerics;

namespace BusCity.Runtime;

/// <summary>A set of scene objects that is built, goes live, runs and is torn down as one.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _all = new();
    private readonly List<(SceneObject obj, double at)> _delayed = new();
    private readonly List<SceneObject> _removeQueue = new();
    private readonly List<Component> _componentRemoveQueue = new();

    public Scene(string name)
    {
        Name = name;
        // Lifecycle only stores the scene here and reads Registry later, when a behaviour is
        // enabled, so it can be created before the registry.
        Lifecycle = new Lifecycle(this);
        Sequences = new SequenceRunner();
        Registry = new ComponentRegistry();
    }

    public string Name { get; }
    public bool IsLive { get; private set; }
    public bool IsTornDown { get; private set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    internal IReadOnlyList<SceneObject> AllObjects => _all;
    internal Lifecycle Lifecycle { get; }
    internal SequenceRunner Sequences { get; }
    /// <summary>Live components that systems (physics, drawing, audio) iterate.</summary>
    internal ComponentRegistry Registry { get; }

    private PhysicsWorld? _physics;
    /// <summary>The scene's physics world, created on first use.</summary>
    internal PhysicsWorld Physics => _physics ??= CreatePhysics();
    /// <summary>
    /// Lets a caller look at the physics world without the side effect of creating one.
    /// </summary>
    internal PhysicsWorld? PhysicsIfCreated => _physics;

    private PhysicsWorld CreatePhysics()
    {
        var world = new PhysicsWorld(this);
        ContactDispatch.Attach(world);
        return world;
    }

    /// <summary>Optional settings the scene carries (camera field of view, background colour...).</summary>
    public SceneSettings Settings { get; } = new();

    public SceneObject CreateObject(string name, SceneObject? parent = null) => new(name, this, parent);

    internal void AddRoot(SceneObject obj)
    {
        if (obj.Scene != null && obj.Scene != this) throw new InvalidOperationException("Object belongs to another scene");
        _roots.Add(obj);
        // The scene is assigned to the whole subtree before anything goes live, because Awake may
        // already use it.
        obj.SetSceneRecursive(this);
        if (IsLive && obj.ActiveSelf) Lifecycle.BringLive(obj);
    }

    /// <summary>
    /// Touches the root list only; unlike AddRoot it neither assigns the scene nor brings the
    /// object live.
    /// </summary>
    internal void AddRootOnly(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal void Register(SceneObject obj) => _all.Add(obj);
    internal void Unregister(SceneObject obj) => _all.Remove(obj);

    // ---- lookups (active objects only) ----

    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var o = _all[i];
            // Removed objects stay in the flat list until ProcessRemovals sweeps them, so the flag
            // has to be tested. With duplicate names the earliest in the list wins.
            if (o.Name == name && !o.IsRemoved && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var o = _all[i];
            if (o.Tag == tag && !o.IsRemoved && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < _all.Count; i++)
        {
            var o = _all[i];
            if (o.Tag == tag && !o.IsRemoved && o.ActiveInHierarchy) list.Add(o);
        }
        return list.ToArray();
    }

    /// <summary>All live components of a type (allocation-free enumeration over a snapshot list you pass).</summary>
    public void FindComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var o = _all[i];
            if (!o.IsRemoved && o.ActiveInHierarchy) o.GetComponents(results);
        }
    }

    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var o = _all[i];
            if (o.IsRemoved || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- cloning ----

    public SceneObject Instantiate(SceneObject template) =>
        Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation, null);

    public SceneObject Instantiate(SceneObject template, Vector3 position, float rotation) =>
        Instantiate(template, position, rotation, null);

    /// <summary>
    /// Sets no pose of its own, whereas the overloads taking a position place the copy explicitly.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform parent)
    {
        var copy = Cloner.Clone(template);
        copy.Name = template.Name + "(Clone)";
        copy.AddToSceneUnder(this, parent.Owner);
        return copy;
    }

    /// <summary>
    /// Position and rotation are the local pose of a new root, but a world pose when a parent is
    /// given. The pose is set before AddRoot because in a live scene that call can run Awake at
    /// once.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, float rotation, Transform? parent)
    {
        var copy = Cloner.Clone(template);
        copy.Name = template.Name + "(Clone)";
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent != null)
        {
            // Place in world space, then hang under the parent keeping the world pose.
            copy.AddToSceneUnder(this, parent.Owner, position, rotation);
        }
        else AddRoot(copy);
        return copy;
    }

    // ---- removal ----

    /// <summary>Removes an object at the end of this frame, or after a delay in scaled seconds.</summary>
    public void Remove(SceneObject obj, float delay = 0f)
    {
        // A delayed request does not set RemovalQueued, so a plain Remove still works in the
        // meantime. After Remove(o, 2) and then Remove(o), the object goes this frame, and the
        // delayed entry later finds it removed and does nothing.
        if (obj.IsRemoved || obj.RemovalQueued) return;
        // Counted in game time from now: the part of this frame already gone does not count.
        if (delay > 0f) { _delayed.Add((obj, Time.TimeExact + delay)); return; }
        obj.RemovalQueued = true;
        _removeQueue.Add(obj);
    }

    public void RemoveComponent(Component c)
    {
        if (!c.IsRemoved && !_componentRemoveQueue.Contains(c)) _componentRemoveQueue.Add(c);
    }

    internal void TickDelayedRemovals()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            var (o, at) = _delayed[i];
            // The tolerance absorbs rounding: an entry due at 2.0 already fires at 1.9999999995.
            if (Time.TimeExact < at - 1e-9) continue;
            _delayed.RemoveAt(i);
            Remove(o);
        }
    }

    internal void ProcessRemovals()
    {
        // Removal may queue more removals (OnDestroy code); loop until quiet.
        int guard = 0;
        // At most 16 passes run per call, so code that keeps queuing removals cannot hang the
        // frame; what is left stays queued for the next call.
        while ((_removeQueue.Count > 0 || _componentRemoveQueue.Count > 0) && guard++ < 16)
        {
            if (_componentRemoveQueue.Count > 0)
            {
                // Copied and cleared first, since OnDestroy may queue more while the batch runs;
                // those land in the emptied queue for the next pass.
                var comps = _componentRemoveQueue.ToArray();
                _componentRemoveQueue.Clear();
                foreach (var c in comps) Lifecycle.RemoveComponentNow(c);
            }
            if (_removeQueue.Count > 0)
            {
                var objs = _removeQueue.ToArray();
                _removeQueue.Clear();
                foreach (var o in objs) RemoveNow(o);
                // One pass over the list for the whole batch: object by object cost its size times the scene's.
                _all.RemoveAll(static o => o.IsRemoved);
            }
        }
    }

    internal void RemoveNow(SceneObject obj)
    {
        if (obj.IsRemoved) return;
        if (obj.Scene != this) return;
        // Must come before MarkRemoved: Destroy returns at once for an object already marked, so
        // its OnDestroy calls would be lost.
        Lifecycle.Destroy(obj);
        if (obj.Parent != null) obj.SetParentDetached();
        else _roots.Remove(obj);
        MarkRemoved(obj); // the caller takes removed objects out of the list
    }

    /// <summary>
    /// Flags the whole subtree, which lets the sweep in ProcessRemovals drop descendants as well as
    /// the object itself.
    /// </summary>
    private static void MarkRemoved(SceneObject o)
    {
        o.IsRemoved = true;
        foreach (var c in o.Children) MarkRemoved(c);
    }

    // ---- going live and teardown ----

    internal void GoLive()
    {
        if (IsLive) return;
        // Set before the loop so that a root added by some Awake goes live through AddRoot; the
        // snapshot below does not contain it.
        IsLive = true;
        var roots = _roots.ToArray();
        foreach (var r in roots)
            if (!r.IsRemoved && r.ActiveSelf) Lifecycle.BringLive(r);
    }

    internal void TearDown()
    {
        if (IsTornDown) return;
        // Flagged before any OnDestroy runs. The field is read directly so that teardown does not
        // create a world.
        if (_physics != null) _physics.Discarded = true;
        var roots = _roots.ToArray();
        foreach (var r in roots) Lifecycle.Destroy(r);
        IsLive = false;
        IsTornDown = true;
        // Marking waits until the snapshot's roots have all been destroyed, as Destroy skips
        // marked objects.
        foreach (var r in roots) MarkRemoved(r);
        _all.Clear();
        _roots.Clear();
        _delayed.Clear();
        // Removals requested by OnDestroy during teardown are dropped here, as the whole scene is
        // already gone.
        _removeQueue.Clear();
        _componentRemoveQueue.Clear();
        Sequences.Clear();
    }
}

public sealed class SceneSettings
{
    /// <summary>Vertical field of view of the main camera in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public Color Background { get; set; } = new(0.35f, 0.55f, 0.35f, 1f);
}

/// <summary>
/// Hangs a fresh copy under a parent that must already belong to the given scene, either as it is
/// or at a world pose.
/// </summary>
internal static class SceneObjectSceneExtensions
{
    internal static void AddToSceneUnder(this SceneObject copy, Scene scene, SceneObject parent)
    {
        if (parent.Scene != scene) throw new InvalidOperationException("Parent is not in this scene");
        copy.SetParent(parent, false);
    }

    internal static void AddToSceneUnder(this SceneObject copy, Scene scene, SceneObject parent, Vector3 worldPos, float worldRot)
    {
        if (parent.Scene != scene) throw new InvalidOperationException("Parent is not in this scene");
        // Held inactive while it is parented and placed, so that activation code sees the final
        // world pose. A copy that arrived inactive stays inactive.
        copy.SetActiveSilently(false, out bool was);
        copy.SetParent(parent, false);
        copy.Transform.Position = worldPos;
        copy.Transform.Rotation = worldRot;
        if (was) copy.SetActive(true);
    }
}
