/*
 * Tells ContactDispatch whether a behaviour's type handles collisions, so it can avoid building a
 * Collision nobody receives; reflection runs once per type.
 */
using System.Reflection;

namespace BusCity.Runtime;

/// <summary>Which behaviour types override <see cref="Behaviour.OnCollisionEnter"/>; one cache per engine.</summary>
internal sealed class CollisionListeners
{
    private readonly Dictionary<Type, bool> _byType = new();

    public bool Listens(Behaviour b)
    {
        var type = b.GetType();
        if (_byType.TryGetValue(type, out bool listens)) return listens;
        var m = type.GetMethod(nameof(Behaviour.OnCollisionEnter),
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            new[] { typeof(Collision) });
        // An override inherited from an intermediate class counts too.
        listens = m != null && m.DeclaringType != typeof(Behaviour);
        _byType[type] = listens;
        return listens;
    }
}
