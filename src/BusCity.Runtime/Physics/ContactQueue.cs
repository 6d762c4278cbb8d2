using System.Runtime.InteropServices;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Category = nkast.Aether.Physics2D.Dynamics.Category;
using Contact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace BusCity.Runtime;

/// <summary>
/// Solid contacts: which fixtures may touch (the layer matrix; triggers never), and one collision
/// begin per collider pair when it starts touching. A pair of compound colliders touches through
/// several fixture contacts; it begins again only after all of them have ended. Begins are queued
/// during the backend step and handed out after it.
/// </summary>
internal sealed class ContactQueue
{
    private readonly PhysicsSettings _settings;
    private readonly Dictionary<long, int> _touching = new();
    private List<SolidContact> _queue = new();
    private List<SolidContact> _taken = new();

    public ContactQueue(World world, PhysicsSettings settings)
    {
        _settings = settings;
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
    }

    /// <summary>Category and mask of a fixture from its collider's layer.</summary>
    public void ApplyFilter(Collider c, Fixture f)
    {
        int layer = c.Owner.Layer;
        f.CollisionCategories = (Category)(1 << layer);
        if (c.isTrigger)
        {
            // Triggers stay out of the solver; the trigger pass finds their overlaps.
            f.IsSensor = true;
            f.CollidesWith = Category.None;
        }
        else
        {
            f.IsSensor = false;
            f.CollidesWith = (Category)_settings.CollisionMasks[layer];
        }
    }

    public void RefreshFilter(Collider c)
    {
        if (c.Fixtures == null) return;
        foreach (var f in c.Fixtures) ApplyFilter(c, f);
    }

    /// <summary>The begins queued since the last call. The list is reused: read it before the next call,
    /// and hand it back with <see cref="Release"/>.</summary>
    public List<SolidContact> Take()
    {
        (_queue, _taken) = (_taken, _queue);
        return _taken;
    }

    public void Release() => _taken.Clear();

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor || fa.Tag is not Collider ca || fb.Tag is not Collider cb) return true;
        long key = PoseMath.PairKey(ca.Id, cb.Id);
        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, key, out _);
        if (count++ > 0) return true;
        contact.GetWorldManifold(out var normal, out var points);
        int n = contact.Manifold.PointCount;
        var point = n >= 2 ? new AVec((points[0].X + points[1].X) * 0.5f, (points[0].Y + points[1].Y) * 0.5f) : points[0];
        var va = fa.Body.GetLinearVelocityFromWorldPoint(ref point).ToNumerics();
        var vb = fb.Body.GetLinearVelocityFromWorldPoint(ref point).ToNumerics();
        _queue.Add(new SolidContact(ca, cb, point.ToNumerics(), normal.ToNumerics(), va, vb));
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider ca || contact.FixtureB?.Tag is not Collider cb) return;
        if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) return;
        long key = PoseMath.PairKey(ca.Id, cb.Id);
        if (!_touching.TryGetValue(key, out int count)) return;
        if (count <= 1) _touching.Remove(key);
        else _touching[key] = count - 1;
    }
}
