/*
 * Direction in which a Filled Image is revealed, Horizontal by default.
 */
namespace BusCity.Runtime;

public enum FillMethod { Horizontal, Vertical, Radial360 }
