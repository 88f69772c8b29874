using Longhaul.Engine;

namespace Longhaul.Game.Platform.Vehicles;

/// <summary>
/// A trailer's root: its own rigid body on its own wheels (the children of "Wheel Colliders"), joined to
/// the towing truck by the fifth-wheel joint on the same object (a point at the kingpin, roll held,
/// pitch and yaw limited). While <see cref="attached"/> its brakes follow the truck's; otherwise it
/// stands on its brakes and the joint is off.
/// </summary>
public sealed class Trailer : Behaviour
{
    /// <summary>The truck whose controller tows this trailer (and whose inputs brake it).</summary>
    public CarController? carController;

    /// <summary>The trailer is coupled to <see cref="carController"/>'s truck.</summary>
    public bool attached;

    /// <summary>The nearest the chase camera may come while this trailer is coupled (m).</summary>
    public int minCameraDistance = 18;

    public float brakeTorque = 9000f;
    /// <summary>Landing legs, shown while the trailer stands uncoupled.</summary>
    public GameObject? legs;
    public TyreModel tyre = TyreModel.Truck;
    public float antiRoll = 80000f;
    /// <summary>Largest angle between truck and trailer headings (degrees) before the coupling stops it.</summary>
    public float maxYaw = 80f;
    /// <summary>Largest pitch of the trailer against the truck (degrees).</summary>
    public float maxPitch = 15f;
    /// <summary>How hard the fifth wheel holds the trailer's roll to the truck's (N·m per radian).</summary>
    public float rollStiffness = 1e6f;

    [NonSerialized] private Rigidbody? body;
    [NonSerialized] private ConfigurableJoint? joint;
    [NonSerialized] private readonly WheelGroup group = new();
    [NonSerialized] private VehicleWheel[] wheels = Array.Empty<VehicleWheel>();
    [NonSerialized] private bool built;
    [NonSerialized] private bool wasAttached;
    [NonSerialized] private float restTimer;
    [NonSerialized] private bool resting;
    [NonSerialized] private System.Numerics.Vector3 plateLoad;

    public Rigidbody? Rigidbody => body;
    public ConfigurableJoint? Joint => joint;
    public IReadOnlyList<VehicleWheel> Wheels => wheels;

    /// <summary>Local position of the middle of the trailer's axles.</summary>
    public System.Numerics.Vector3 AxleCentre
    {
        get
        {
            if (wheels.Length == 0) return new System.Numerics.Vector3(0, 0, -4f);
            float z = 0;
            foreach (var w in wheels) z += w.Transform.LocalPosition.Z;
            return new System.Numerics.Vector3(0, 0, z / wheels.Length);
        }
    }

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        joint = GetComponent<ConfigurableJoint>();
        CollectWheels();
    }

    protected override void Start() => CollectWheels();

    /// <summary>Finds the trailer's wheels again (they may be added after this component).</summary>
    public void CollectWheels()
    {
        var found = GetComponentsInChildren<VehicleWheel>(true);
        wheels = found;
        foreach (var w in wheels)
        {
            w.power = false;
            if (carController is not null) w.carController = carController;
        }
        built = false;
    }

    /// <summary>
    /// Couples to a truck: the joint takes the truck's body with the truck's coupling point as its
    /// connected anchor, the trailer's body becomes dynamic, and the brakes follow the truck.
    /// </summary>
    public void Couple(CarController truck, System.Numerics.Vector3 truckCouplingPoint)
    {
        // A scene may couple while it is still being built, before either side has woken.
        if (body is null)
        {
            body = GetComponent<Rigidbody>();
            joint = GetComponent<ConfigurableJoint>();
            CollectWheels();
        }
        var truckBody = truck.Rigidbody ?? truck.GetComponent<Rigidbody>();
        carController = truck;
        foreach (var w in wheels) w.carController = truck;
        if (joint is not null && truckBody is not null)
        {
            joint.Enabled = true;
            joint.ConnectedBody = truckBody;
            joint.ConnectedAnchor = truckCouplingPoint;
        }
        if (body is not null) body.IsKinematic = false;
        attached = true;
    }

    public void Uncouple()
    {
        attached = false;
        if (joint is not null) joint.ConnectedBody = null;
    }

    internal void RunFixedStep() => FixedUpdate();

    protected override void FixedUpdate()
    {
        var rb = body;
        if (rb is null || rb.IsKinematic) return;
        if (!built)
        {
            group.Setup(rb, wheels, carController?.Rigidbody);
            built = true;
        }
        if (attached != wasAttached)
        {
            wasAttached = attached;
            if (joint is not null) joint.Enabled = attached;
            if (legs is not null) legs.SetActive(!attached);
            group.SetPartner(attached ? carController?.Rigidbody : null);
            carController?.SetTrailerBody(attached ? rb : null);
            resting = false;
            plateLoad = System.Numerics.Vector3.Zero;
            rb.WakeUp();
        }
        float dt = Time.FixedDeltaTime;
        if (dt <= 0f) return;
        var truck = attached ? carController : null;
        float brake = truck is not null ? truck.appliedBrake : 1f;
        float hand = truck is not null ? truck.appliedHandbrake : 0f;
        group.Tyre = tyre;
        group.AntiRoll = antiRoll;
        group.Probe(dt, ~VehicleSettings.Instance.wheelIgnoreMask, brake * brakeTorque, hand * brakeTorque);
        group.SolveFree(dt);

        bool apply;
        if (truck is not null)
        {
            apply = !truck.isResting || !rb.IsSleeping;
            resting = false;
        }
        else
        {
            // Uncoupled: settle on the brakes, then sleep.
            bool still = rb.Velocity.LengthSquared() < 0.0064f && rb.AngularVelocity.LengthSquared() < 0.01f;
            if (resting && (!still && !rb.IsSleeping)) resting = false;
            if (!resting && still)
            {
                restTimer += dt;
                if (restTimer > 0.5f)
                {
                    resting = true;
                    rb.Sleep();
                }
            }
            else if (!still)
            {
                restTimer = 0;
            }
            apply = !resting || !rb.IsSleeping;
        }
        group.ApplyForces(dt, apply);
        if (apply && truck is not null) FifthWheel(dt, truck);
    }

    /// <summary>
    /// The fifth-wheel plate: a stiff spring-damper between kingpin and coupling point, with a slowly
    /// built-up share that carries the steady load (the trailer's weight on the plate, the pull when
    /// accelerating), so the joint itself only has to correct what is left and the kingpin stays seated.
    /// </summary>
    private void FifthWheel(float dt, CarController truck)
    {
        var rb = body!;
        var tb = truck.Rigidbody;
        var j = joint;
        if (tb is null || j is null || !ReferenceEquals(j.ConnectedBody, tb)) return;
        var pa = rb.Position + System.Numerics.Vector3.Transform(j.Anchor, rb.Rotation);
        var pb = tb.Position + System.Numerics.Vector3.Transform(j.ConnectedAnchor, tb.Rotation);
        var e = pb - pa;
        var de = tb.GetPointVelocity(pb) - rb.GetPointVelocity(pa);
        // Along the truck the two whole bodies move against each other (a large effective mass), so that
        // direction takes a stiffer spring than the vertical and sideways ones.
        const float k = 2.5e6f, c = 7e4f, kAlong = 6e6f, cAlong = 1.6e5f, ki = 6e6f;
        var along = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, tb.Rotation);
        float eAlong = System.Numerics.Vector3.Dot(e, along);
        float vAlong = System.Numerics.Vector3.Dot(de, along);
        // The built-up share follows the steady load while driving; standing on held tyres both bodies are
        // pinned to the road, so it lets go instead of winding up against them.
        // The weight on the plate is always there and its share always builds up.
        var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, tb.Rotation);
        if (truck.speed > 3f)
        {
            plateLoad += e * (ki * dt) - plateLoad * (0.3f * dt);
        }
        else
        {
            float vertical = System.Numerics.Vector3.Dot(plateLoad, up) + System.Numerics.Vector3.Dot(e, up) * ki * dt;
            var level = plateLoad - up * System.Numerics.Vector3.Dot(plateLoad, up);
            plateLoad = level * MathF.Max(1f - 2f * dt, 0f) + up * vertical;
        }
        float cap = rb.Mass * 9.81f;
        if (plateLoad.LengthSquared() > cap * cap) plateLoad *= cap / plateLoad.Length();
        var f = e * k + de * c + along * (eAlong * (kAlong - k) + vAlong * (cAlong - c)) + plateLoad;
        rb.AddForceAtPosition(f, pa);
        tb.AddForceAtPosition(-f, pb);
        AngleStops(rb, tb);
    }

    /// <summary>
    /// The coupling's stops: past the yaw or pitch limit a stiff torque turns the trailer back towards
    /// the allowed range (and the truck the other way).
    /// </summary>
    private void AngleStops(Rigidbody rb, Rigidbody tb)
    {
        var truckRot = tb.Rotation;
        var trailerFwd = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, rb.Rotation);
        var local = System.Numerics.Vector3.Transform(trailerFwd, System.Numerics.Quaternion.Inverse(truckRot));
        float yaw = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
        float pitch = MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * Mathf.Rad2Deg;
        // Roll: the trailer's up leans with the truck's about the trailer's own length.
        var trailerUp = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, rb.Rotation);
        var truckUp = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, truckRot);
        var truckUpInPlane = truckUp - System.Numerics.Vector3.Dot(truckUp, trailerFwd) * trailerFwd;
        if (truckUpInPlane.LengthSquared() > 1e-6f)
        {
            truckUpInPlane = System.Numerics.Vector3.Normalize(truckUpInPlane);
            float roll = MathF.Asin(Math.Clamp(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Cross(trailerUp, truckUpInPlane), trailerFwd), -1f, 1f));
            float rollRate = System.Numerics.Vector3.Dot(rb.AngularVelocity - tb.AngularVelocity, trailerFwd);
            // Damping kept well inside what one explicit step can carry on the truck's small roll inertia.
            var rollTorque = trailerFwd * (rollStiffness * roll - rollStiffness * 0.025f * rollRate);
            rb.AddTorque(rollTorque);
            tb.AddTorque(-rollTorque);
        }
        float cy = Math.Clamp(yaw, -maxYaw, maxYaw), cp = Math.Clamp(pitch, -maxPitch, maxPitch);
        if (cy == yaw && cp == pitch) return;
        float yr = cy * Mathf.Deg2Rad, pr = cp * Mathf.Deg2Rad;
        var allowed = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(MathF.Sin(yr) * MathF.Cos(pr), MathF.Sin(pr), MathF.Cos(yr) * MathF.Cos(pr)), truckRot);
        var axis = System.Numerics.Vector3.Cross(trailerFwd, allowed);
        float s = axis.Length();
        if (s < 1e-6f) return;
        axis /= s;
        float angle = MathF.Asin(Math.Clamp(s, 0f, 1f));
        float closing = System.Numerics.Vector3.Dot(rb.AngularVelocity - tb.AngularVelocity, axis);
        var torque = axis * (4e6f * angle - 6e5f * MathF.Min(closing, 0f));
        rb.AddTorque(torque);
        tb.AddTorque(-torque);
    }

    protected override void LateUpdate()
    {
        if (body is null || !built) return;
        group.UpdateModels(Time.DeltaTime);
    }
}
