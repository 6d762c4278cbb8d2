namespace BusCity.Runtime;

/// <summary>Two overlapping colliders of which at least one is a trigger; A has the smaller id.
/// The body owners are kept so an exit still reaches a body whose collider has since left it.</summary>
internal struct TriggerPair
{
    public Collider A, B;
    public SceneObject? BodyOwnerA, BodyOwnerB;
}
