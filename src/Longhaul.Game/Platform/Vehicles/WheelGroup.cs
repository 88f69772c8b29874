using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Vehicles;

/// <summary>
/// The wheels of one rigid body (a truck or a trailer) and the forces they put on it each fixed step:
/// ray probe, push-only spring-damper suspension with a bump stop at the end of its travel, anti-roll
/// coupling between the two wheels of an axle, and tyre forces from the slip curve within the friction
/// circle. A braked wheel that has come to rest holds its contact point with a stiff spring (static
/// friction), so a truck parked on a slope does not creep.
/// </summary>
internal sealed class WheelGroup
{
    private const float RollingResistance = 0.006f;
    /// <summary>How far a held contact point may be pulled before the tyre lets go (m).</summary>
    private const float HoldTravel = 0.05f;
    private const float HoldSpeed = 0.4f;

    public Rigidbody Body = null!;
    public VehicleWheel[] Wheels = Array.Empty<VehicleWheel>();
    public WheelSpin[] Spins = Array.Empty<WheelSpin>();
    public TyreModel Tyre = TyreModel.Truck;
    public float AntiRoll;
    public int GroundedCount;
    public float MassShare;

    private readonly RaycastHit[] hits = new RaycastHit[6];
    private Rigidbody? partnerBody;

    public void Setup(Rigidbody body, VehicleWheel[] wheels, Rigidbody? partner = null)
    {
        Body = body;
        Wheels = wheels;
        partnerBody = partner;
        Spins = new WheelSpin[wheels.Length];
        var root = body.Transform;
        float share = body.Mass / Math.Max(wheels.Length, 1);
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            // The wheel's object marks the wheel centre at rest, half way through its travel.
            w.localMount = root.InverseTransformPoint(w.Transform.Position) + new Vector3(0, 0.5f * w.suspensionDistance, 0);
            w.springRate = w.spring > 0f ? w.spring : share * 9.81f / (0.5f * MathF.Max(w.suspensionDistance, 0.05f));
            w.damperRate = w.damper > 0f ? w.damper : 2f * 0.4f * MathF.Sqrt(w.springRate * share);
            w.partner = -1;
            w.hasAnchor = false;
        }
        // Axle partners for the anti-roll coupling: the wheel at the mirrored position across the centre line.
        for (int i = 0; i < wheels.Length; i++)
        {
            var a = wheels[i].localMount;
            if (MathF.Abs(a.X) < 0.1f) continue;
            float best = 0.5f;
            for (int j = 0; j < wheels.Length; j++)
            {
                if (j == i) continue;
                var b = wheels[j].localMount;
                float d = MathF.Abs(a.Z - b.Z) + MathF.Abs(a.X + b.X);
                if (d < best)
                {
                    best = d;
                    wheels[i].partner = j;
                }
            }
        }
    }

    public void SetPartner(Rigidbody? partner) => partnerBody = partner;

    /// <summary>Vertical component of the mean ground normal under the wheels (1 on level ground).</summary>
    public float GroundLevel()
    {
        var n = Vector3.Zero;
        for (int i = 0; i < Wheels.Length; i++) if (Wheels[i].isGrounded) n += Wheels[i].contactNormal;
        float l = n.Length();
        return l > 1e-6f ? n.Y / l : 0f;
    }

    /// <summary>
    /// Finds the ground under every wheel, applies the suspension, and linearises the tyres' forward force
    /// about the current spins for the drivetrain solve.
    /// </summary>
    public void Probe(float dt, int layerMask, float brakeTorque, float handbrakeTorque)
    {
        var body = Body;
        var pos = body.Position;
        var rot = body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float mass = body.Mass;
        GroundedCount = 0;
        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            var mount = pos + Vector3.Transform(w.localMount, rot);
            float reach = w.suspensionDistance + w.radius;
            w.isGrounded = false;
            w.groundCollider = null;
            w.load = 0;
            w.suspensionForce = Vector3.Zero;
            // The nearest hit serves unless it is this rig itself (its colliders off the vehicle layers);
            // then all hits along the ray are looked at.
            int n;
            if (!Physics.Raycast(mount, -up, out hits[0], reach, layerMask, QueryTriggerInteraction.Ignore)) n = 0;
            else
            {
                var own = hits[0].Collider?.AttachedRigidbody;
                n = ReferenceEquals(own, body) || partnerBody is not null && ReferenceEquals(own, partnerBody)
                    ? Physics.RaycastNonAlloc(mount, -up, hits, reach, layerMask, QueryTriggerInteraction.Ignore)
                    : 1;
            }
            for (int k = 0; k < n; k++)
            {
                var rb = hits[k].Collider?.AttachedRigidbody;
                if (ReferenceEquals(rb, body) || partnerBody is not null && ReferenceEquals(rb, partnerBody)) continue;
                w.isGrounded = true;
                w.contactPoint = hits[k].Point;
                // A surface hit from its back (a one-sided road mesh) still pushes up.
                var normal = hits[k].Normal;
                w.contactNormal = Vector3.Dot(normal, up) < 0f ? -normal : normal;
                w.groundCollider = hits[k].Collider;
                w.compression = reach - hits[k].Distance;
                break;
            }
            if (!w.isGrounded)
            {
                w.compression = 0;
                w.contactPoint = mount - up * reach;
                w.contactNormal = up;
            }
            GroundedCount += w.isGrounded ? 1 : 0;
        }
        MassShare = mass / Math.Max(GroundedCount, 1);

        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            ref var s = ref Spins[i];
            s.Inertia = w.inertia;
            s.Radius = w.radius;
            s.Driven = w.power;
            s.Omega = w.omega;
            s.BrakeTorque = (w.brake ? brakeTorque * w.brakeShare : 0f) + (w.handbrake ? handbrakeTorque : 0f);
            s.Force = 0;
            s.Stiffness = 0;
            s.RollingTorque = 0;
            if (!w.isGrounded) continue;

            var mount = pos + Vector3.Transform(w.localMount, rot);
            var vMount = body.GetPointVelocity(mount);
            var ground = w.groundCollider?.AttachedRigidbody;
            var vGround = ground is null ? Vector3.Zero : ground.GetPointVelocity(w.contactPoint);
            float rate = -Vector3.Dot(vMount - vGround, up);
            float x = w.compression;
            float f = w.springRate * MathF.Min(x, w.suspensionDistance) + w.damperRate * rate;
            if (x > w.suspensionDistance) f += w.springRate * 20f * (x - w.suspensionDistance) + w.damperRate * MathF.Max(rate, 0f);
            if (w.partner >= 0 && AntiRoll > 0f && Wheels[w.partner].isGrounded)
            {
                f += AntiRoll * (x - Wheels[w.partner].compression);
            }
            f = MathF.Max(f, 0f);
            w.load = f;
            // The ground pushes back along its normal; the suspension's slant is taken by its links.
            w.suspensionForce = w.contactNormal * f;

            var n = w.contactNormal;
            float sa = MathF.Sin(w.steerAngle * Mathf.Deg2Rad), ca = MathF.Cos(w.steerAngle * Mathf.Deg2Rad);
            var fwd = Vector3.Transform(new Vector3(sa, 0, ca), rot);
            fwd -= Vector3.Dot(fwd, n) * n;
            float len = fwd.Length();
            fwd = len > 1e-6f ? fwd / len : Vector3.Transform(Vector3.UnitZ, rot);
            var side = Vector3.Cross(n, fwd);
            w.forwardDir = fwd;
            w.sideDir = side;
            var vc = body.GetPointVelocity(w.contactPoint) - vGround;
            w.vLong = Vector3.Dot(vc, fwd);
            w.vLat = Vector3.Dot(vc, side);
            Tyre.Linearise(f, w.vLong, w.vLat, w.omega, w.radius, out s.Force, out _, out s.Stiffness);
            s.RollingTorque = RollingResistance * f * w.radius;
        }
    }

    /// <summary>Solves the spins of wheels no engine drives (trailers).</summary>
    public void SolveFree(float dt)
    {
        for (int i = 0; i < Spins.Length; i++)
        {
            ref var s = ref Spins[i];
            Powertrain.SolveWheel(ref s, dt, 0f);
        }
    }

    /// <summary>Puts the suspension and tyre forces that go with the solved spins on the body.</summary>
    public void ApplyForces(float dt, bool apply)
    {
        var body = Body;
        float share = MassShare;
        // For the sideways cap: how the body answers a push at a contact patch, in the body's axes.
        var com = body.WorldCenterOfMass;
        var toLocal = Quaternion.Conjugate(body.Rotation);
        var inertia = body.InertiaTensor;
        var invInertia = new Vector3(1f / inertia.X, 1f / inertia.Y, 1f / inertia.Z);
        float invMass = 1f / body.Mass;
        int grounded = Math.Max(GroundedCount, 1);
        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            ref var s = ref Spins[i];
            w.omega = s.Omega;
            if (!w.isGrounded)
            {
                w.hasAnchor = false;
                w.longitudinalSlip = 0;
                w.lateralSlip = 0;
                continue;
            }
            float grip = Tyre.Grip * w.load;
            Vector3 friction;
            bool held = s.Omega == 0f && s.BrakeTorque > 0f && MathF.Abs(w.vLong) < HoldSpeed && MathF.Abs(w.vLat) < HoldSpeed;
            if (held)
            {
                // Static friction: the stopped, braked tyre keeps its footprint.
                if (!w.hasAnchor)
                {
                    w.hasAnchor = true;
                    w.anchor = w.contactPoint;
                }
                float k = grip / HoldTravel;
                float c = 2f * 0.35f * MathF.Sqrt(k * share);
                var offset = w.contactPoint - w.anchor;
                var vc = w.forwardDir * w.vLong + w.sideDir * w.vLat;
                var pull = -k * offset - c * vc;
                pull -= Vector3.Dot(pull, w.contactNormal) * w.contactNormal;
                float m = pull.Length();
                if (m > grip)
                {
                    pull *= grip / m;
                    w.hasAnchor = false;
                }
                friction = pull;
                w.longitudinalSlip = 0;
                w.lateralSlip = 0;
            }
            else
            {
                w.hasAnchor = false;
                Tyre.Forces(w.load, w.vLong, w.vLat, s.Omega * w.radius, out _, out float fy);
                float fx = s.SolvedForce;
                // Never more than what stops the slip of this wheel's share of the body within the step.
                float slipX = MathF.Abs(s.Omega * w.radius - w.vLong);
                float capX = slipX * share / dt + 0.0f;
                fx = Math.Clamp(fx, -capX, capX);
                // Sideways, the cap is this wheel's part of the body's effective mass at the patch: a push
                // there below the centre of mass also rolls and turns the body, so the patch answers like a
                // mass much lighter than the wheel's share. Capped at the share, the wheels together
                // overshoot every step at low speed (stiff tyres), and the rig rocks left-right from
                // rounding noise until it has turned.
                var r = Vector3.Transform(w.contactPoint - com, toLocal);
                var arm = Vector3.Cross(r, Vector3.Transform(w.sideDir, toLocal));
                float sideMass = 1f / ((invMass + arm.X * arm.X * invInertia.X + arm.Y * arm.Y * invInertia.Y + arm.Z * arm.Z * invInertia.Z) * grounded);
                float capY = MathF.Abs(w.vLat) * sideMass / dt;
                fy = Math.Clamp(fy, -capY, capY);
                float mag = MathF.Sqrt(fx * fx + fy * fy);
                if (mag > grip && mag > 0f)
                {
                    fx *= grip / mag;
                    fy *= grip / mag;
                }
                s.SolvedForce = fx;
                friction = w.forwardDir * fx + w.sideDir * fy;
                float reference = MathF.Max(MathF.Abs(w.vLong), Tyre.LowSpeed);
                w.longitudinalSlip = (s.Omega * w.radius - w.vLong) / reference;
                w.lateralSlip = w.vLat / reference;
            }
            if (apply)
            {
                body.AddForceAtPosition(w.suspensionForce, w.contactPoint);
                body.AddForceAtPosition(friction, w.contactPoint);
            }
        }
    }

    /// <summary>Turns and spins the visible wheels; called once a frame.</summary>
    public void UpdateModels(float dt)
    {
        var root = Body.Transform;
        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            var model = w.wheelModel;
            if (model is null) continue;
            if (!w.modelSeated)
            {
                w.modelSeated = true;
                w.modelBaseRotation = model.LocalRotation;
                w.modelLocalOffset = model.LocalPosition;
            }
            w.spinAngle = (w.spinAngle + w.omega * dt * Mathf.Rad2Deg) % 360f;
            float drop = w.suspensionDistance - MathF.Min(w.compression, w.suspensionDistance);
            var hub = w.localMount - new Vector3(0, drop, 0);
            var parent = model.Parent;
            if (parent is not null && ReferenceEquals(parent.Parent, root))
            {
                model.LocalPosition = hub - parent.LocalPosition;
            }
            model.LocalRotation = QuaternionUtil.Euler(0, w.steerAngle, 0) * QuaternionUtil.Euler(w.spinAngle, 0, 0) * w.modelBaseRotation;
        }
    }
}
