using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Vehicles;

/// <summary>
/// One wheel of a truck or trailer, on a child of "Wheel Colliders". The object marks the top of the
/// suspension; the wheel hangs below it by up to <see cref="suspensionDistance"/> and stands on the
/// ground found by a ray straight down the body's up axis. The body it pushes is the rigid body above it;
/// the controller it belongs to (a trailer's wheels belong to the towing truck's) is
/// <see cref="carController"/>, which the garage re-binds after a truck change.
/// </summary>
public sealed class VehicleWheel : Behaviour
{
    public CarController? carController;

    /// <summary>The visible wheel, turned and spun to follow this one.</summary>
    public Transform? wheelModel;

    public float radius = 0.52f;
    public float suspensionDistance = 0.3f;
    /// <summary>Spring (N/m) and damper (N·s/m); 0 picks values from the body's mass share.</summary>
    public float spring;
    public float damper;
    /// <summary>Spin inertia of the wheel with its hub and brake (kg·m²).</summary>
    public float inertia = 20f;
    public bool steer;
    public bool power;
    public bool brake = true;
    public bool handbrake;
    /// <summary>Share of the controller's brake torque this wheel gets.</summary>
    public float brakeShare = 1f;

    // ---- state, rebuilt at run time ----
    [NonSerialized] public float omega;
    [NonSerialized] public float spinAngle;
    [NonSerialized] public float steerAngle;
    [NonSerialized] public float compression;
    [NonSerialized] public bool isGrounded;
    [NonSerialized] public float load;
    [NonSerialized] public Vector3 contactPoint;
    [NonSerialized] public Vector3 contactNormal;
    [NonSerialized] public Collider? groundCollider;
    [NonSerialized] public float longitudinalSlip;
    [NonSerialized] public float lateralSlip;

    // Working values between the probe and the force pass of one step.
    [NonSerialized] internal Vector3 forwardDir;
    [NonSerialized] internal Vector3 sideDir;
    [NonSerialized] internal Vector3 suspensionForce;
    [NonSerialized] internal float vLong;
    [NonSerialized] internal float vLat;
    [NonSerialized] internal float lateralForce;
    [NonSerialized] internal float springRate;
    [NonSerialized] internal float damperRate;
    [NonSerialized] internal bool hasAnchor;
    [NonSerialized] internal Vector3 anchor;
    [NonSerialized] internal int partner = -1;
    [NonSerialized] internal Vector3 localMount;
    [NonSerialized] internal Quaternion modelBaseRotation = Quaternion.Identity;
    [NonSerialized] internal Vector3 modelLocalOffset;
    [NonSerialized] internal bool modelSeated;

    /// <summary>Road speed of the tread (m/s).</summary>
    public float RimSpeed => omega * radius;

    /// <summary>Rotations per minute.</summary>
    public float Rpm => omega * 30f / MathF.PI;
}
