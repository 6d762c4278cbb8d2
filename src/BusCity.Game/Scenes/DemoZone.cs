/*
 * Switches the label's text as a collider whose owner is tagged "Player" enters or leaves; other
 * colliders or an unset label change nothing.
 */
using BusCity.Runtime;

namespace BusCity.Game.Scenes;

public sealed class DemoZone : Behaviour
{
    public Label? label;

    protected override void OnTriggerEnter(Collider other)
    {
        if (label != null && other.Owner.CompareTag("Player")) label.text = "В зоне! In the zone!";
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (label != null && other.Owner.CompareTag("Player")) label.text = "Вне зоны. Out of the zone.";
    }
}
