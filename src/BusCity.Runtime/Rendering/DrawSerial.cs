/*
 * Numbers components so that equal draw orders have a fixed winner, and lists them in their
 * scene's registry; the caller's ref field remembers that scene, so removal works even after
 * Owner.Scene has changed.
 */
namespace BusCity.Runtime;

/// <summary>Creation order of drawn components (ties of sorting orders) and their registration.</summary>
internal static class DrawSerial
{
    private static long _next;

    public static long Next() => Interlocked.Increment(ref _next);

    public static void Register<T>(T c, ref Scene? registeredIn) where T : Component
    {
        var scene = c.Owner.Scene;
        if (scene == null) return;
        scene.Registry.Of<T>().Add(c);
        registeredIn = scene;
    }

    public static void Unregister<T>(T c, ref Scene? registeredIn) where T : Component
    {
        registeredIn?.Registry.Of<T>().Remove(c);
        registeredIn = null;
    }
}
