namespace BusCity.Runtime;

/// <summary>
/// The physics settings of one engine: layer names, the layer collision matrix and the continuous
/// collision switch. Kept per engine so engines on two threads never share them.
/// </summary>
internal sealed class PhysicsSettings
{
    /// <summary>Row n: the layers that layer n collides with.</summary>
    public readonly int[] CollisionMasks = new int[32];
    public readonly string?[] LayerNames = new string?[32];
    public bool ContinuousCollision = true;

    public PhysicsSettings()
    {
        Array.Fill(CollisionMasks, -1);
        ResetNames();
    }

    /// <summary>The running engine's settings. Without an engine, fresh defaults that nothing keeps.</summary>
    public static PhysicsSettings Current => Engine.Current?.State<PhysicsSettings>() ?? new PhysicsSettings();

    public void ResetNames()
    {
        Array.Clear(LayerNames);
        LayerNames[Layers.Default] = "Default";
        LayerNames[Layers.Car] = "Car";
        LayerNames[Layers.UI] = "UI";
        LayerNames[Layers.Road] = "Road";
        LayerNames[Layers.Pedestrians] = "Pedestrians";
        LayerNames[Layers.Waypoints] = "Waypoints";
    }
}
