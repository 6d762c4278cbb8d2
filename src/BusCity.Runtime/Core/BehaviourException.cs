/*
 * Wraps a game exception, naming its behaviour and object, or "?" without an owner.
 */
namespace BusCity.Runtime;

public sealed class BehaviourException : Exception
{
    public BehaviourException(Behaviour? b, Exception inner)
        : base($"{inner.GetType().Name} in {b?.GetType().Name} on \"{(b != null && b.HasOwner ? b.Owner.Name : "?")}\": {inner.Message}", inner) { }
}
