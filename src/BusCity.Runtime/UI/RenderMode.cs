/*
 * Canvas placement mode; worldCamera and planeDistance apply to ScreenSpaceCamera.
 */
namespace BusCity.Runtime;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }
