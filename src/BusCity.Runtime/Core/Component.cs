namespace BusCity.Runtime;

/// <summary>Anything attached to a scene object. Runtime parts (bodies, colliders, renderers)
/// register with their systems through the internal activation hooks.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public SceneObject gameObject => Owner;
    public Transform transform => Owner.Transform;
    public string name => Owner.Name;
    public string tag => Owner.Tag;

    /// <summary>True once removed; a removed component is never called again.</summary>
    public bool IsRemoved { get; internal set; }

    internal bool HasOwner => _owner != null;
    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public bool CompareTag(string t) => Owner.Tag == t;

    /// <summary>The component takes part in the world: owner active in a live scene (and enabled, for behaviours).</summary>
    internal bool Live { get; private set; }

    internal virtual bool WantsLive => true;

    /// <summary>Brings the component's live state in line with its owner and enabled flag.</summary>
    internal void RefreshLive()
    {
        bool want = !IsRemoved && _owner != null && _owner.IsLiveInScene && WantsLive;
        if (want == Live) return;
        Live = want;
        if (want) OnWentLive(); else OnWentDead();
    }

    internal void RefreshLiveForce(bool live)
    {
        if (Live == live) return;
        Live = live;
        if (live) OnWentLive(); else OnWentDead();
    }

    internal virtual void OnWentLive() { }
    internal virtual void OnWentDead() { }

    /// <summary>Called on a fresh copy made by cloning: drop any backend or system state.</summary>
    internal virtual void ResetRuntimeState() { Live = false; IsRemoved = false; }

    /// <summary>Called after a clone's references were remapped, before it goes live.</summary>
    internal virtual void AfterClone(Component original) { }

    /// <summary>Called once when removed (after it went dead).</summary>
    internal virtual void OnRemovedInternal() { }
}
