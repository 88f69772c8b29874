using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Vehicles;

public sealed partial class CarController
{
    private const float RestSpeed = 0.2f;
    private const float RestDelay = 0.4f;

    [NonSerialized] private Vector3 lastPosition;
    [NonSerialized] private Quaternion lastRotation = Quaternion.Identity;

    /// <summary>One step of the vehicle code on its own (benchmarks measure it without the physics step).</summary>
    internal void RunFixedStep() => FixedUpdate();

    protected override void FixedUpdate()
    {
        var rb = body;
        var p = powertrain;
        if (rb is null || rb.IsKinematic) return;
        if (!built) Build();
        float dt = Time.FixedDeltaTime;
        if (dt <= 0f) return;

        var rot = rb.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var v = rb.Velocity;
        signedSpeed = Vector3.Dot(v, fwd);
        speed = v.Length() * 3.6f;

        // Pedals: in reverse with the plain automatic box the brake pedal drives and the gas pedal brakes.
        float gas = canControl ? Math.Clamp(gasInput, 0f, 1f) : 0f;
        float brake = canControl ? Math.Clamp(brakeInput, 0f, 1f) : 0f;
        float hand = canControl ? Math.Clamp(handbrakeInput, 0f, 1f) : 1f;
        // (Only with the engine running: a dead engine drives nothing, so the brake pedal stays a brake.)
        bool swapped = automaticGear && !semiAutomaticGear && direction < 0 && engineRunning;
        if (swapped) (gas, brake) = (brake, gas);
        appliedBrake = brake;
        appliedHandbrake = hand;

        // Rolling against the selected direction, the throttle stops nothing: the brake does.
        UpdateDirectionChoice(dt, gas, brake);

        float throttle = gas;
        float limit = direction < 0 ? maxReverseSpeed : maxspeed;
        throttle *= Math.Clamp((limit - speed) / 2.5f, 0f, 1f);
        float target = maxEngineRPM * 1.1f;
        var ext = Extension;
        if (ext is not null)
        {
            ext.BeforeEngineStep(this);
            throttle = ext.GateThrottle(this, throttle);
            target = ext.AdjustEngineTarget(this, target);
        }
        governedThrottle = throttle;
        p.TargetRpm = target;

        // Resting: a parked truck sleeps and takes no forces until a pedal asks for motion (or, unbraked on
        // sloping ground, gravity does). Decided before
        // any force of this step is queued, since a queued force wakes the body again.
        // Motion is judged from how far the body really moved over the step: the velocities a joint's
        // corrections leave behind on a standing rig are not movement.
        var upAxis = Vector3.Transform(Vector3.UnitY, rot);
        var pos = rb.Position;
        var moved = (pos - lastPosition) / dt;
        var level = moved - Vector3.Dot(moved, upAxis) * upAxis;
        var dq = Quaternion.Inverse(lastRotation) * rot;
        float turned = 2f * MathF.Asin(MathF.Min(new Vector3(dq.X, dq.Y, dq.Z).Length(), 1f)) / dt;
        lastPosition = pos;
        lastRotation = rot;
        bool wantsRest = level.LengthSquared() < RestSpeed * RestSpeed && turned < 0.05f &&
                         throttle < 0.02f && (brake > 0.05f || hand > 0.05f || p.Clutch <= 0f && group.GroundLevel() > 0.99996f);
        if (isResting)
        {
            if (!wantsRest)
            {
                isResting = false;
                restTimer = 0;
                rb.WakeUp();
                trailerBody?.WakeUp();
            }
            else if (!rb.IsSleeping || trailerBody is not null && !trailerBody.IsSleeping)
            {
                rb.Sleep();
                trailerBody?.Sleep();
            }
        }
        else if (wantsRest)
        {
            restTimer += dt;
            if (restTimer >= RestDelay)
            {
                isResting = true;
                for (int i = 0; i < wheels.Length; i++) wheels[i].omega = 0f;
                rb.Sleep();
                trailerBody?.Sleep();
            }
        }
        else
        {
            restTimer = 0;
        }

        // Steering: the lock narrows with speed; Ackermann angles for the two steered wheels.
        float maxSteer = MaxSteerAngle();
        float wanted = Math.Clamp(canControl ? steerInput : 0f, -1f, 1f) * maxSteer;
        steerSmoothed = Mathf.MoveTowards(steerSmoothed, wanted, steeringRate * dt);
        ApplySteering(steerSmoothed);

        // Wheels, drivetrain, forces.
        group.Tyre = tyre;
        group.AntiRoll = antiRoll;
        int mask = ~VehicleSettings.Instance.wheelIgnoreMask;
        group.Probe(dt, mask, brake * brakeTorque, hand * handbrakeTorque);

        if (p.AdvanceGearChange(dt)) PlayGearSound();
        if (automaticGear && !p.ChangingGear && shiftHold <= 0f && p.Clutch > 0.5f)
        {
            int g = p.AutomaticGear(DrivenOmega(), throttle);
            if (g != p.Gear) ChangeGear(g);
        }
        else if (automaticGear && !p.ChangingGear && p.Direction > 0 && speed < 8f && p.Gear > 0 && p.Clutch <= 0.5f)
        {
            // Slow with the clutch open: pick the gear to pull away in.
            int g = p.AutomaticGear(DrivenOmega(), 1f);
            if (g < p.Gear) ChangeGear(g);
        }
        shiftHold -= dt;

        p.Step(dt, throttle, group.Spins);

        // Forces are left off only while the body really sleeps; awake, it needs its wheels.
        bool apply = !isResting || !rb.IsSleeping;
        group.ApplyForces(dt, apply);
        if (apply)
        {
            // Air drag at the body's centre.
            float v2 = v.LengthSquared();
            if (v2 > 0.01f) rb.AddForce(-v * (0.5f * 1.2f * dragArea * MathF.Sqrt(v2)));
        }

    }

    /// <summary>
    /// The plain automatic box reverses by itself: holding the brake at a standstill selects reverse,
    /// the gas pedal at a standstill in reverse selects first.
    /// </summary>
    private void UpdateDirectionChoice(float dt, float gas, float brake)
    {
        var p = powertrain;
        if (!automaticGear || semiAutomaticGear || p.ChangingGear || !canControl || !engineRunning)
        {
            directionTimer = 0;
            return;
        }
        // Here gas and brake are already in the sense of the current direction.
        bool standing = speed < 1.5f;
        bool wantsOther = standing && brake > 0.5f && gas < 0.05f;
        directionTimer = wantsOther ? directionTimer + dt : 0f;
        if (directionTimer >= 0.3f)
        {
            directionTimer = 0;
            ChangeGear(p.Direction > 0 ? -1 : 0);
        }
    }

    /// <summary>
    /// The steering lock at the current speed: narrowing from <see cref="steerAngle"/> to
    /// <see cref="highspeedsteerAngle"/>, and never tighter than the turn that gives
    /// <see cref="maxLateralAcceleration"/>.
    /// </summary>
    public float MaxSteerAngle()
    {
        float lerp = Mathf.Lerp(steerAngle, highspeedsteerAngle, speed / MathF.Max(highspeedsteerAngleAtspeed, 1f));
        float v = speed / 3.6f;
        if (v < 1f) return lerp;
        float grip = MathF.Atan(wheelbase * maxLateralAcceleration / (v * v)) * Mathf.Rad2Deg;
        return MathF.Min(lerp, MathF.Max(grip, 1f));
    }

    private float DrivenOmega()
    {
        float sum = 0;
        int n = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            if (!wheels[i].power) continue;
            sum += wheels[i].omega;
            n++;
        }
        return n > 0 ? sum / n : 0f;
    }

    private void ApplySteering(float angle)
    {
        float a = MathF.Abs(angle);
        float inner = angle, outer = angle;
        if (a > 0.01f)
        {
            float r = wheelbase / MathF.Tan(a * Mathf.Deg2Rad);
            inner = MathF.Atan(wheelbase / MathF.Max(r - track * 0.5f, 0.1f)) * Mathf.Rad2Deg * MathF.Sign(angle);
            outer = MathF.Atan(wheelbase / (r + track * 0.5f)) * Mathf.Rad2Deg * MathF.Sign(angle);
        }
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (!w.steer)
            {
                w.steerAngle = 0;
                continue;
            }
            // Turning right (positive), the right wheel is the inner one.
            bool right = w.localMount.X > 0f;
            w.steerAngle = angle > 0f == right ? inner : outer;
        }
    }

    /// <summary>The per-frame work (input, wheel models, sounds) on its own, for benchmarks.</summary>
    internal void RunFrame()
    {
        Update();
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (body is null) return;
        group.UpdateModels(Time.DeltaTime);
        UpdateSounds();
    }
}
