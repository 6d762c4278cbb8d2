/*
 * Keeps the speeds of the last 300 updates in a sliding window and turns their mean into camera
 * height, so the zoom lags behind sudden speed changes; Awake finds the camera and body the later
 * steps rely on.
 */
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The main camera follows the bus from above, looks ahead of it and rises with its average speed.</summary>
public sealed class CameraController : Behaviour
{
    public float shift = 2.5f;
    public float height = 13;
    public Camera? cam;
    public RigidBody? rb;
    public float[] velocity = new float[300];
    public float sum;
    public float average;

    protected override void Awake()
    {
        cam = Camera.main;
        rb = GetComponent<RigidBody>();
    }

    protected override void Start()
    {
        if (cam == null) return;
        var p = transform.Position;
        var look = p.XY() + transform.Up * shift;
        cam.transform.Position = new Vector3(look, p.Z - 15f);
    }

    protected override void Update()
    {
        if (cam == null) return;
        Array.Copy(velocity, 1, velocity, 0, velocity.Length - 1);
        velocity[^1] = rb != null ? rb.velocity.Length() : 0f;
        sum = 0;
        for (int i = 0; i < velocity.Length; i++) sum += velocity[i];
        // The divisor must match the length of velocity; slots not yet filled count as zero speed.
        average = sum / 300f;
        var p = transform.Position;
        var look = p.XY() + transform.Up * shift;
        // Higher means more negative Z: an average of 4.6 gives -2 - 13 = -15.
        cam.transform.Position = new Vector3(look, -MathF.Abs(average) / 2.3f - height);
    }
}
