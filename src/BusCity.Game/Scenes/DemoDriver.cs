/*
 * Turns touches into motion in three stages. Update reads the touches into _gas and _turn and
 * shows the speed, FixedUpdate applies those two fields as force and torque, and LateUpdate puts
 * the camera over the body.
 */
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game.Scenes;

/// <summary>Drives the demo body from touches over the four controls (the keyboard holds them too).</summary>
public sealed class DemoDriver : Behaviour
{
    public SceneObject? cameraObject;
    public Slider? speedSlider;
    public Image? gauge;
    private RigidBody? _rb;
    private int _gas, _turn;

    protected override void Start() => _rb = GetComponent<RigidBody>();

    protected override void Update()
    {
        // Cleared each frame, so a control acts only while held; with Gas and Brake both touched,
        // the later touch in the array wins.
        _gas = 0;
        _turn = 0;
        var ts = Input.touches;
        for (int i = 0; i < ts.Length; i++)
        {
            if (ts[i].phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            var hit = TouchRay.HitObject(ts[i].position);
            switch (hit?.Name)
            {
                case "Gas": _gas = 1; break;
                case "Brake": _gas = -1; break;
                case "Left": _turn = 1; break;
                case "Right": _turn = -1; break;
            }
        }
        if (_rb == null) return;
        float speed = _rb.velocity.Length();
        if (speedSlider != null) speedSlider.value = speed;
        if (gauge != null) gauge.fillAmount = Math.Clamp(speed / 8f, 0f, 1f);
    }

    protected override void FixedUpdate()
    {
        if (_rb == null) return;
        _rb.AddRelativeForce(new Vector2(0, _gas * 12f));
        var v = _rb.velocity;
        float forward = Vector2.Dot(v, transform.Up);
        // Steering needs motion: no torque at rest, half at a forward speed of 1.25, full from
        // 2.5. In reverse the sign flips, so the body turns as a car does.
        _rb.AddTorque(_turn * 6f * Math.Clamp(forward / 2.5f, -1f, 1f));
        // No sideways slide: keep the velocity along the heading.
        _rb.velocity = transform.Up * forward;
    }

    protected override void LateUpdate()
    {
        if (cameraObject == null) return;
        var p = transform.Position;
        cameraObject.Transform.Position = new Vector3(p.X, p.Y, -13);
    }
}
