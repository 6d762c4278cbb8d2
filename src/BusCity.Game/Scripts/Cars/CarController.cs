using System.Collections;
using System.Numerics;
using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The arcade drive model of every driven road vehicle: no sideways slide, a half-second
/// changeover between forward and reverse, separate speed caps, brake lights and the bus's engine sound.</summary>
public sealed class CarController : Behaviour
{
    public bool stop;
    public bool bus;
    public float direction;
    public float currentVelocity;
    public AudioSource? engineSound;
    public bool straightDelay = true;
    public bool rearDelay;
    public bool delayStarted;
    public float volume = 0.25f;
    public bool ev;
    public SceneObject? stopLights;
    public float stopLightsTimer;
    public float gear = 1;
    public bool gearIsChanging;

    protected override void Start()
    {
        EnsureTimers();
        if (Owner.CompareTag("Player"))
        {
            if (engineSound != null) engineSound.volume = volume;
        }
        else stopLights = Owner.FindChild("Stop_Lights");
    }

    public void Move(RigidBody rb, int gas, int turn, float acc, float rearAcc, float brakeAcc,
        float steeringForce, float maxSpeed, float maxRearSpeed)
    {
        var forward = transform.Up;
        float dt = Time.fixedDeltaTime;

        // 1. Speed and direction.
        var v = rb.velocity;
        currentVelocity = v.Length();
        direction = Vector2.Dot(v, forward) >= 0f ? 1f : -1f;

        // 2. Grip: the velocity turns onto the heading, keeping its speed.
        rb.velocity = forward * (currentVelocity * direction);

        // 3. Heading angle between the (new) velocity and the forward axis.
        var nv = rb.velocity;
        float lengths = MathF.Sqrt(nv.LengthSquared() * forward.LengthSquared());
        bool standing = lengths < 1e-15f;
        float angle = 0f;
        if (!standing)
        {
            float dot = Math.Clamp(Vector2.Dot(nv, forward) / lengths, -1f, 1f);
            angle = MathF.Acos(dot) * MathUtil.Rad2Deg;
        }

        // 4. At most one drive force along the vehicle's own axis.
        if (gas == 1 && !standing && angle > 90f)
        {
            rb.AddRelativeForce(new Vector2(0, brakeAcc));
        }
        else if (gas == 1)
        {
            if (straightDelay)
            {
                rb.AddRelativeForce(new Vector2(0, acc));
                rearDelay = false;
            }
            else if (!delayStarted)
            {
                delayStarted = true;
                StartDelay(true);
            }
        }
        else if (gas == -1 && standing)
        {
            rb.AddRelativeForce(new Vector2(0, -brakeAcc));
        }
        else if (gas == -1 && angle < 90f)
        {
            rb.AddRelativeForce(new Vector2(0, -brakeAcc));
        }
        else if (gas == -1)
        {
            if (rearDelay)
            {
                straightDelay = false;
                rb.AddRelativeForce(new Vector2(0, -rearAcc));
            }
            else if (!delayStarted)
            {
                delayStarted = true;
                StartDelay(false);
            }
        }

        // 5. Steering grows with speed up to 2.5 and is mirrored when reversing.
        float k = currentVelocity < 2.5f ? currentVelocity / 5f : 0.5f;
        rb.AddTorque(direction * turn * k * steeringForce);

        if (!Owner.CompareTag("Player"))
        {
            // 6. Brake lights of other vehicles: on while coasting, never sooner than 1 s after going off.
            stopLightsTimer += dt;
            if (gas == 0 && stopLightsTimer > 1f)
            {
                if (stopLights != null && !stopLights.ActiveSelf) stopLights.SetActive(true);
            }
            else if (stopLights != null && stopLights.ActiveSelf)
            {
                stopLights.SetActive(false);
                stopLightsTimer = 0f;
            }
        }
        else
        {
            // 7. The player's bus.
            bool lightsOn;
            if (direction + gas == 0) lightsOn = true;
            else if (gas != 0) lightsOn = false;
            else lightsOn = currentVelocity < 0.07f;
            if (stopLights != null && stopLights.ActiveSelf != lightsOn) stopLights.SetActive(lightsOn);

            if (gas == 1) ChangeGear(direction);
            if (gas == 0 && currentVelocity < 0.07f)
            {
                rb.velocity = Vector2.Zero;
                gear = 1;
            }
            if (engineSound != null)
            {
                if (gas != 0 && (!gearIsChanging || ev))
                {
                    engineSound.volume = Math.Clamp(volume + (currentVelocity - gear / 5f) / (10f * volume), 0f, 0.9f);
                    engineSound.pitch = Math.Clamp((currentVelocity - gear) / 3f + 0.9f, 0.7f, 2.5f);
                }
                else if (gas == 0)
                {
                    if (engineSound.volume > volume) engineSound.volume -= dt;
                    else if (engineSound.volume < volume) engineSound.volume += dt;
                    if (engineSound.pitch > 1f) engineSound.pitch -= dt;
                    else if (engineSound.pitch < 1f) engineSound.pitch += dt;
                }
            }
        }

        // 8. Speed caps.
        var cv = rb.velocity;
        if (direction > 0 && currentVelocity > maxSpeed) rb.velocity = Rescale(cv, maxSpeed);
        else if (direction < 0 && currentVelocity > maxRearSpeed) rb.velocity = Rescale(cv, maxRearSpeed);

        // 9. Buses tell stops and pedestrians whether they stand.
        if (bus) stop = currentVelocity <= 0.25f;
    }

    private static Vector2 Rescale(Vector2 v, float length)
    {
        float l = v.Length();
        return l < 0.00001f ? Vector2.Zero : v * (length / l);
    }

    // The changeover delay and the gear change's sound fade are timed steps of one sequence that runs
    // as long as the vehicle is active: vehicles change direction and gear all the time, and a
    // sequence started for each change would allocate mid-drive. Each step runs where the sequence
    // would have resumed, and like a sequence it stops with the vehicle's object.
    private const float ChangeoverDelay = 0.5f;
    private enum GearFade { None, Out, In }

    private Sequence? timerRun;
    private bool delayPending;
    private bool delayStraight;
    private double delayElapsed;
    private int delaySetAt;
    private GearFade gearFade;
    private AudioSource? gearSource;
    private float gearRemembered;
    private int gearSetAt;

    private void EnsureTimers()
    {
        if (timerRun is { Finished: false }) return;
        delayPending = false;
        gearFade = GearFade.None;
        timerRun = StartSequence(RunTimers());
    }

    private IEnumerator RunTimers()
    {
        while (true)
        {
            yield return null;
            int frame = Time.frameCount;
            if (delayPending && delaySetAt != frame) StepDelay();
            if (gearFade != GearFade.None && gearSetAt != frame) StepGearChange();
        }
    }

    private void StartDelay(bool straight)
    {
        EnsureTimers();
        delayPending = true;
        delayStraight = straight;
        delayElapsed = 0;
        delaySetAt = Time.frameCount;
    }

    private void StepDelay()
    {
        delayElapsed += Time.deltaTime;
        if (delayElapsed < ChangeoverDelay - 1e-9) return;
        delayPending = false;
        if (delayStraight) straightDelay = true; else rearDelay = true;
        delayStarted = false;
    }

    private void ChangeGear(float dir)
    {
        if (dir != 1f) { gear = 1; return; }
        float g = MathF.Floor(currentVelocity / 1.5f) + 1f;
        if (g != gear && !ev && !gearIsChanging)
        {
            gear = g;
            gearIsChanging = true;
            StartGearChange();
        }
    }

    // The engine sound fades out and back in to its volume; the first step runs at once.
    private void StartGearChange()
    {
        var src = engineSound;
        if (src == null) { gearIsChanging = false; return; }
        EnsureTimers();
        gearSource = src;
        gearRemembered = src.volume;
        gearFade = GearFade.Out;
        gearSetAt = Time.frameCount;
        StepGearChange();
    }

    // One frame of the fade: returns where the fade waits for the next frame.
    private void StepGearChange()
    {
        var src = gearSource!;
        if (gearFade == GearFade.Out)
        {
            if (src.volume != 0f)
            {
                src.volume = Math.Clamp(src.volume - 3f * Time.deltaTime, 0f, 1f);
                src.pitch = Math.Clamp(src.pitch - 2f * Time.deltaTime, 0.3f, 2.5f);
                return;
            }
            gearFade = GearFade.In;
        }
        if (src.volume != gearRemembered)
        {
            src.volume = Math.Max(0f, Math.Min(gearRemembered, src.volume + 3f * Time.deltaTime));
            src.pitch = Math.Clamp(src.pitch + 2f * Time.deltaTime, 0.3f, 1f);
            return;
        }
        gearFade = GearFade.None;
        gearSource = null;
        gearIsChanging = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag("Signal"))
            collision.gameObject.GetComponent<SignBroke>()?.Broke();
    }
}
