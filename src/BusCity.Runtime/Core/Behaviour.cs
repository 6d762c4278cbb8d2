/*
 * Base for game logic components, plus a per-type record of which frame callbacks a type
 * overrides. Each instance looks its BehaviourInfo up at construction, and
 * ComponentRegistry.AddBehaviour reads it to choose the update lists the behaviour joins. The
 * internal flags track how far this instance has got in its lifecycle; the frame loop skips a
 * behaviour until Started is set. Changes to enabled go to the scene's Lifecycle and timed
 * sequences to the scene's Sequences, so both take effect only through an owner that is in a
 * scene.
 */
using System.Collections;
using System.Reflection;

namespace BusCity.Runtime;

/// <summary>
/// Game logic attached to a scene object. Override the moments you need; the engine only calls
/// Update/FixedUpdate/LateUpdate on types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;
    /// <summary>
    /// Cloning copies this reference without running the constructor, which is correct because a
    /// copy has the same type. Cloner.PlanFor leaves Behaviour's readonly fields out for that
    /// reason.
    /// </summary>
    internal readonly BehaviourInfo Info;
    internal List<Sequence>? Sequences;

    protected Behaviour() => Info = BehaviourInfo.For(GetType());

    public bool enabled
    {
        get => _enabled;
        set
        {
            // Setting the same value again must not report a second change to the lifecycle.
            if (_enabled == value) return;
            _enabled = value;
            // The field is written first, so code reached from here already reads the new value.
            // HasOwner is tested because Owner throws on an unattached component; without an owner
            // or scene only the flag changes.
            if (HasOwner) Owner.Scene?.Lifecycle.BehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy of a live scene.</summary>
    public bool isActiveAndEnabled => _enabled && HasOwner && Owner.IsLiveInScene && !IsRemoved;

    /// <summary>
    /// Read by Component.RefreshLive, so a disabled behaviour is not live even on an active object.
    /// </summary>
    internal override bool WantsLive => _enabled;

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        // _enabled is left out on purpose of this reset list: a clone of a disabled behaviour is
        // disabled too.
        Awoken = Started = StartQueued = EnabledCalled = false;
        // After the shallow copy this still points at the original's list. Dropping the reference,
        // rather than clearing the list, leaves the original's sequences untouched.
        Sequences = null;
    }

    // Lifecycle moments.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Physics reports (delivered to disabled behaviours too).
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    // Pointer over this object's collider.
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerUp() { }
    protected internal virtual void OnPointerUpAsButton() { }

    /// <summary>Runs a timed sequence on this behaviour. It stops when the owner is deactivated or removed.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsRemoved) throw new InvalidOperationException($"Cannot start a sequence on removed {GetType().Name}");
        var scene = Owner.Scene ?? throw new InvalidOperationException("Sequences run only in a live scene");
        if (!Owner.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a sequence on inactive object \"{Owner.Name}\"");
        return scene.Sequences.Start(this, routine);
    }

    public void StopSequence(Sequence? sequence)
    {
        // A null or finished sequence is ignored, so callers may stop the same one twice.
        if (sequence != null && !sequence.Finished) Owner.Scene?.Sequences.Stop(sequence);
    }

    public void StopAllSequences()
    {
        if (Sequences == null) return;
        var scene = Owner.Scene;
        if (scene == null) return;
        // Counting down keeps the index valid even if Stop takes the entry out of this list: three
        // sequences are stopped as 2, 1, 0.
        for (int i = Sequences.Count - 1; i >= 0; i--) scene.Sequences.Stop(Sequences[i]);
    }

    // Convenience shortcuts for game code.
    public static SceneObject Clone(SceneObject template, System.Numerics.Vector3 position, float rotation) =>
        SceneManager.Active.Instantiate(template, position, rotation);
    public static SceneObject Clone(SceneObject template) => SceneManager.Active.Instantiate(template);
    public static SceneObject Clone(SceneObject template, Transform parent) => SceneManager.Active.Instantiate(template, parent);
    public static void Remove(SceneObject obj, float delay = 0f) => obj.Scene?.Remove(obj, delay);
    public static void Remove(Component component) => component.Owner.Scene?.RemoveComponent(component);
}

/// <summary>Which moments a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourInfo
{
    private static readonly Dictionary<Type, BehaviourInfo> Cache = new();

    public bool HasUpdate, HasFixedUpdate, HasLateUpdate;

    public static BehaviourInfo For(Type t)
    {
        // Engines can run on several threads and share this static cache, so lookup and fill
        // happen under one lock.
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var info)) return info;
            info = new BehaviourInfo
            {
                HasUpdate = Overrides(t, nameof(Behaviour.Update)),
                HasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
                HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
            };
            Cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        // The empty parameter list keeps an overload such as Update(int) from matching. An
        // override in an intermediate base class counts as well, since its DeclaringType is that
        // class and not Behaviour.
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
