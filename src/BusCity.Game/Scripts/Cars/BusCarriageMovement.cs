using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The rear section of the articulated bus rolls only along its own axis, like a trailer.</summary>
public sealed class BusCarriageMovement : Behaviour
{
    private RigidBody? rb;

    protected override void Start() => rb = GetComponent<RigidBody>();

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        var v = rb.velocity;
        var forward = transform.Up;
        float s = v.Length();
        float d = System.Numerics.Vector2.Dot(v, forward) >= 0f ? 1f : -1f;
        rb.velocity = forward * (s * d);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag("Signal"))
            collision.gameObject.GetComponent<SignBroke>()?.Broke();
    }
}
