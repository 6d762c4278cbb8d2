/*
 * Tells Impression handlers which ad unit was shown; queued right after Shown.
 */
namespace BusCity.Game.Ads;

public sealed class ImpressionEventArgs : EventArgs
{
    public ImpressionEventArgs(string adUnitId) => AdUnitId = adUnitId;

    public string AdUnitId { get; }
}
