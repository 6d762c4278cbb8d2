namespace BusCity.Runtime;

/// <summary>
/// Hands a scene's physics reports to its behaviours. Each side of a pair hears it on the collider's
/// object, then on its body's object when the collider is a child part; side A before side B.
/// Disabled behaviours hear contacts too; removed ones and those on objects that are not live do not.
/// A <see cref="Collision"/> is made only when a behaviour on the receiving object overrides
/// <see cref="Behaviour.OnCollisionEnter"/>. Every call is guarded like any other game callback.
/// </summary>
internal sealed class ContactDispatch
{
    private enum Kind { Enter, Stay, Exit }

    // Used as a stack, so a report made from a report is safe.
    private readonly List<Behaviour> _receivers = new();
    private readonly CollisionListeners _listeners;
    private readonly Action<Behaviour> _enter, _stay, _exit, _collide;
    private Collider? _other;
    private Collision? _collision;

    private ContactDispatch(CollisionListeners listeners)
    {
        _listeners = listeners;
        _enter = b => b.OnTriggerEnter(_other!);
        _stay = b => b.OnTriggerStay(_other!);
        _exit = b => b.OnTriggerExit(_other!);
        _collide = b => b.OnCollisionEnter(_collision!);
    }

    /// <summary>Subscribes a new dispatcher to the world's reports.</summary>
    public static void Attach(PhysicsWorld world)
    {
        var d = new ContactDispatch(Engine.Current?.State<CollisionListeners>() ?? new CollisionListeners());
        world.TriggerEntered += d.OnEnter;
        world.TriggerStayed += d.OnStay;
        world.TriggerExited += d.OnExit;
        world.CollisionBegan += d.OnCollision;
    }

    private void OnEnter(in TriggerPair p) => Send(p, Kind.Enter);
    private void OnStay(in TriggerPair p) => Send(p, Kind.Stay);
    private void OnExit(in TriggerPair p) => Send(p, Kind.Exit);

    private void Send(in TriggerPair p, Kind kind)
    {
        try
        {
            SendTrigger(p.A, p.BodyOwnerA, p.B, kind);
            SendTrigger(p.B, p.BodyOwnerB, p.A, kind);
        }
        finally { _other = null; }
    }

    private void SendTrigger(Collider self, SceneObject? bodyOwner, Collider other, Kind kind)
    {
        SendTriggerTo(self.Owner, other, kind);
        if (bodyOwner != null && bodyOwner != self.Owner) SendTriggerTo(bodyOwner, other, kind);
    }

    private void SendTriggerTo(SceneObject target, Collider other, Kind kind)
    {
        if (target.IsRemoved || !target.IsLiveInScene) return;
        int start = _receivers.Count;
        target.GetComponents(_receivers);
        try
        {
            for (int i = start; i < _receivers.Count; i++)
            {
                var b = _receivers[i];
                if (b.IsRemoved || !target.IsLiveInScene) continue;
                _other = other;
                Engine.Guard(b, kind switch { Kind.Enter => _enter, Kind.Stay => _stay, _ => _exit });
            }
        }
        finally { _receivers.RemoveRange(start, _receivers.Count - start); }
    }

    private void OnCollision(in SolidContact e)
    {
        try
        {
            // Normal runs from A to B: B is pushed along it, A against it.
            SendCollision(e, true);
            SendCollision(e, false);
        }
        finally { _collision = null; }
    }

    private void SendCollision(in SolidContact e, bool sideA)
    {
        var self = sideA ? e.A : e.B;
        var bodyOwner = sideA ? e.BodyOwnerA : e.BodyOwnerB;
        Collision? made = null;
        SendCollisionTo(self.Owner, e, sideA, ref made);
        if (bodyOwner != null && bodyOwner != self.Owner) SendCollisionTo(bodyOwner, e, sideA, ref made);
    }

    private void SendCollisionTo(SceneObject target, in SolidContact e, bool sideA, ref Collision? made)
    {
        if (target.IsRemoved || !target.IsLiveInScene) return;
        int start = _receivers.Count;
        target.GetComponents(_receivers);
        try
        {
            for (int i = start; i < _receivers.Count; i++)
            {
                var b = _receivers[i];
                if (b.IsRemoved || !target.IsLiveInScene || !_listeners.Listens(b)) continue;
                // Made only for someone who listens: most bumps between cars have no listener at all.
                made ??= sideA
                    ? new Collision(e.A, e.B, e.Point, -e.Normal, e.VelocityB - e.VelocityA)
                    : new Collision(e.B, e.A, e.Point, e.Normal, e.VelocityA - e.VelocityB);
                _collision = made;
                Engine.Guard(b, _collide);
            }
        }
        finally { _receivers.RemoveRange(start, _receivers.Count - start); }
    }
}
