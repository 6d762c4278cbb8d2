using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>On a car parked from a row: a place that overlaps a bus stop or a clearing zone stays empty.</summary>
public sealed class CarDisabled : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.Owner;
        if (zone.CompareTag("BusStop") || zone.CompareTag("DestroyTraffic")) Remove(Owner);
    }
}
