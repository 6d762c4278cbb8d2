/*
 * Carries the reason text for both a failed load and a failed show.
 */
namespace BusCity.Game.Ads;

public sealed class AdFailureEventArgs : EventArgs
{
    public AdFailureEventArgs(string message) => Message = message;

    public string Message { get; }
}
