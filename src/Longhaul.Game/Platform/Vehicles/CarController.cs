using System.Collections;
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Vehicles;

/// <summary>
/// The vehicle controller on a truck's root: one rigid body on ray-probed wheels (the children of
/// "Wheel Colliders"), an engine with its torque curve and starter, an automatic clutch, a twelve-speed
/// gearbox with reverse, brakes, speed-limited steering, a governor that holds <see cref="maxspeed"/>,
/// and the truck's engine, gear, crash and reverse sounds. Touch controls, the keyboard or a scripted
/// driver set <see cref="gasInput"/>, <see cref="brakeInput"/>, <see cref="steerInput"/> and
/// <see cref="handbrakeInput"/>; the game reads the state fields. The game's own additions plug in
/// through <see cref="Extension"/>; engine, clutch and gear state are the <see cref="Drivetrain"/>'s.
/// </summary>
public sealed partial class CarController : Behaviour
{
    // ---- inputs ----
    /// <summary>Throttle pedal, 0..1.</summary>
    public float gasInput;
    /// <summary>Brake pedal, 0..1.</summary>
    public float brakeInput;
    /// <summary>Steering, −1 (left) .. 1 (right); larger values are clamped.</summary>
    public float steerInput;
    public float handbrakeInput;

    // ---- control flags ----
    public bool canControl = true;
    /// <summary>Set while a scripted driver, not the player, drives this truck.</summary>
    public bool aiDriven;
    /// <summary>The engine runs (kept by the drivetrain).</summary>
    public bool engineRunning { get => powertrain.Running; set => powertrain.Running = value; }
    /// <summary>The starter is cranking (kept by the drivetrain).</summary>
    public bool engineStarting { get => powertrain.Starting; set => powertrain.Starting = value; }
    /// <summary>The gearbox shifts by itself.</summary>
    public bool automaticGear = true;
    /// <summary>With the automatic box: the driver picks forward or reverse (no reversing by the brake).</summary>
    public bool semiAutomaticGear;
    public bool lowBeamHeadLightsOn;
    public bool highBeamHeadLightsOn;
    public bool useAccelerometerForSteering;
    public bool steeringWheelControl;
    /// <summary>Start with the engine running (trucks placed by code start it themselves).</summary>
    public bool runEngineAtAwake;

    // ---- state the game reads ----
    /// <summary>Road speed in km/h, never negative.</summary>
    [NonSerialized] public float speed;
    public float engineRPM => powertrain.EngineRpm;
    /// <summary>Forward gear index, 0 = first; 0 in reverse.</summary>
    public int currentGear => powertrain.Gear;
    /// <summary>1 driving forward, −1 in reverse.</summary>
    public int direction => powertrain.Direction;
    /// <summary>A gear change is running: the clutch is open.</summary>
    public bool changingGear => powertrain.ChangingGear;
    /// <summary>Brake and handbrake as the wheels received them on the last step (a towed trailer follows them).</summary>
    [NonSerialized] public float appliedBrake;
    [NonSerialized] public float appliedHandbrake;
    /// <summary>Set while the truck is parked asleep (no forces, no creep).</summary>
    [NonSerialized] public bool isResting;

    // ---- engine and gearbox ----
    /// <summary>Top speed (km/h) the governor holds.</summary>
    public float maxspeed = 110f;
    public float maxReverseSpeed = 18f;
    // The drivetrain keeps these; the controller names them as the package always has.
    public float minEngineRPM { get => powertrain.IdleRpm; set => powertrain.IdleRpm = value; }
    public float maxEngineRPM { get => powertrain.MaxRpm; set => powertrain.MaxRpm = value; }
    public float maxEngineTorque { get => powertrain.MaxTorque; set => powertrain.MaxTorque = value; }
    public float engineInertia { get => powertrain.EngineInertia; set => powertrain.EngineInertia = value; }
    public float[] gears { get => powertrain.GearRatios; set => powertrain.GearRatios = value; }
    public float reverseGearRatio { get => powertrain.ReverseRatio; set => powertrain.ReverseRatio = value; }
    public float finalRatio { get => powertrain.FinalDrive; set => powertrain.FinalDrive = value; }
    /// <summary>Seconds the clutch stays open for a gear change.</summary>
    public float gearShiftingDelay { get => powertrain.ShiftTime; set => powertrain.ShiftTime = value; }
    public float gearShiftUpRPM { get => powertrain.UpshiftRpm; set => powertrain.UpshiftRpm = value; }
    public float gearShiftDownRPM { get => powertrain.DownshiftRpm; set => powertrain.DownshiftRpm = value; }

    // ---- chassis ----
    /// <summary>Brake torque of each braked wheel at full pedal (N·m).</summary>
    public float brakeTorque = 9000f;
    public float handbrakeTorque = 30000f;
    public float steerAngle = 35f;
    public float highspeedsteerAngle = 8f;
    public float highspeedsteerAngleAtspeed = 80f;
    /// <summary>Sideways acceleration (m/s²) full lock may ask for at speed; keeps a loaded rig on its wheels.</summary>
    public float maxLateralAcceleration = 3.5f;
    /// <summary>Steering speed of the wheels (degrees per second).</summary>
    public float steeringRate = 70f;
    public float antiRoll = 60000f;
    /// <summary>Frontal drag area (m²) times drag coefficient.</summary>
    public float dragArea = 6f;
    public TyreModel tyre = TyreModel.Truck;
    /// <summary>Centre of mass marker (the "COM" child); none keeps the body's own.</summary>
    public Transform? COM;

    // ---- collisions and sounds ----
    /// <summary>Relative speed (m/s) from which a hit counts as a crash.</summary>
    public float minimumCollisionForce = 3f;
    public AudioClip? engineIdleClip;
    public AudioClip? engineRunningClip;
    public AudioClip? engineStartClip;
    public AudioClip? engineStopClip;
    public AudioClip? gearShiftingClip;
    public AudioClip? reversingClip;
    public AudioClip[] crashClips = Array.Empty<AudioClip>();
    public float engineVolume = 0.8f;
    public float gearShiftingVolume = 0.5f;
    public float crashVolume = 1f;
    /// <summary>Plays the reverse buzzer by itself (the game drives its own buzzer instead).</summary>
    public bool playReverseBuzzer;

    // ---- runtime ----
    [NonSerialized] private Rigidbody? body;
    // A plain serializable value: a copy of the truck gets its own drivetrain with the same settings.
    private Powertrain powertrain = new();
    /// <summary>The game's additions (fuel gate, consumption, engine start, crash reaction); none by default.</summary>
    public ICarControllerExtension? Extension;
    [NonSerialized] private readonly WheelGroup group = new();
    [NonSerialized] private VehicleWheel[] wheels = Array.Empty<VehicleWheel>();
    [NonSerialized] private float wheelbase = 4f;
    [NonSerialized] private float track = 2f;
    [NonSerialized] private float steerSmoothed;
    [NonSerialized] private float restTimer;
    [NonSerialized] private float directionTimer;
    [NonSerialized] private float shiftHold;
    [NonSerialized] private float governedThrottle;
    [NonSerialized] private bool built;
    [NonSerialized] private WaitForSeconds? startWait;
    [NonSerialized] private Coroutine? startRoutine;
    [NonSerialized] private Rigidbody? trailerBody;

    public Rigidbody? Rigidbody => body;

    /// <summary>Number of forward gears.</summary>
    public int totalGears => gears.Length;

    /// <summary>The wheels this controller's body stands on.</summary>
    public IReadOnlyList<VehicleWheel> Wheels => wheels;

    /// <summary>Throttle the engine actually received on the last step, after gates and the governor.</summary>
    public float throttleInput => governedThrottle;

    /// <summary>Speed along the truck's heading in m/s: negative when rolling backwards.</summary>
    [NonSerialized] public float signedSpeed;

    /// <summary>Engine-side clutch engagement, 0 open .. 1 closed.</summary>
    public float clutchInput => powertrain.Clutch;

    public Powertrain Drivetrain => powertrain;

    /// <summary>Distance from the steered axle to the middle of the others (m).</summary>
    public float Wheelbase => wheelbase;

    /// <summary>Local position of the middle of the unsteered axles, on the ground line.</summary>
    [NonSerialized] public Vector3 rearAxleCentre = new(0, 0, -2.4f);

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        startWait = new WaitForSeconds(1f);
        CollectWheels();
        if (runEngineAtAwake)
        {
            engineRunning = true;
            powertrain.EngineRpm = minEngineRPM;
        }
        SetupSounds();
    }

    protected override void Start()
    {
        if (body is not null && COM is not null) body.CenterOfMass = body.Transform.InverseTransformPoint(COM.Position);
        // Wheels may have been added after this component; gather them now.
        CollectWheels();
        Build();
    }

    /// <summary>Finds this truck's wheels again (after wheels were added or re-bound).</summary>
    public void CollectWheels()
    {
        var found = GetComponentsInChildren<VehicleWheel>(true);
        int n = 0;
        foreach (var w in found) if (w.GetComponentInParent<Rigidbody>() == body) n++;
        wheels = new VehicleWheel[n];
        n = 0;
        foreach (var w in found)
        {
            if (w.GetComponentInParent<Rigidbody>() != body) continue;
            w.carController = this;
            wheels[n++] = w;
        }
        built = false;
    }

    private void Build()
    {
        if (body is null) return;
        group.Setup(body, wheels, trailerBody);
        group.AntiRoll = antiRoll;
        // Wheelbase and track for the steering geometry: steered axle to the mean of the others.
        float steerZ = 0, otherZ = 0, trackSum = 0;
        int ns = 0, no = 0;
        foreach (var w in wheels)
        {
            if (w.steer) { steerZ += w.localMount.Z; ns++; trackSum += MathF.Abs(w.localMount.X) * 2f; }
            else { otherZ += w.localMount.Z; no++; }
        }
        if (no > 0) rearAxleCentre = new Vector3(0, 0, otherZ / no);
        if (ns > 0 && no > 0)
        {
            wheelbase = MathF.Max(steerZ / ns - otherZ / no, 1f);
            track = MathF.Max(trackSum / ns, 0.5f);
        }
        built = true;
    }

    /// <summary>Tells the controller which trailer it pulls, so its wheels never stand on it.</summary>
    public void SetTrailerBody(Rigidbody? trailer)
    {
        trailerBody = trailer;
        group.SetPartner(trailer);
    }

    // ---------------------------------------------------------------- engine

    /// <summary>Starts a stopped engine, stops a running one; ignored while it is starting.</summary>
    public void StartStopEngine()
    {
        if (engineStarting) return;
        if (engineRunning) KillEngine();
        else StartEngine();
    }

    /// <summary>Cranks the engine: it runs after 1 s, and the starting flag clears 1 s later.</summary>
    public void StartEngine()
    {
        if (engineRunning || engineStarting) return;
        PlayEngineStartSound(1f);
        startRoutine = StartCoroutine(StartEngineRoutine());
    }

    private IEnumerator StartEngineRoutine()
    {
        engineStarting = true;
        engineRunning = false;
        yield return startWait;
        engineRunning = true;
        yield return startWait;
        engineStarting = false;
        startRoutine = null;
    }

    public void KillEngine()
    {
        if (startRoutine is not null)
        {
            StopCoroutine(startRoutine);
            startRoutine = null;
        }
        engineStarting = false;
        if (!engineRunning) return;
        engineRunning = false;
        PlayEngineStopSound();
    }

    // ---------------------------------------------------------------- gears

    /// <summary>Starts a change to a gear: 0.. forward, −1 reverse. The clutch is open until it is in.</summary>
    public void ChangeGear(int gear)
    {
        powertrain.ChangeGear(Math.Clamp(gear, -1, gears.Length - 1));
        shiftHold = 1.5f;
        PlayGearSound();
    }

    /// <summary>Stops a gear change in progress; the gear stays as it was.</summary>
    public void CancelGearChange()
    {
        powertrain.CancelGearChange();
    }

    /// <summary>Shifts up one gear when no change is running (manual shifting).</summary>
    public void GearShiftUp()
    {
        if (changingGear) return;
        if (direction < 0) ChangeGear(0);
        else if (currentGear + 1 < gears.Length) ChangeGear(currentGear + 1);
    }

    /// <summary>Shifts down one gear; from first, into reverse.</summary>
    public void GearShiftDown()
    {
        if (changingGear || direction < 0) return;
        ChangeGear(currentGear - 1);
    }

    /// <summary>Puts the truck straight into a gear with no change phase (placing trucks, tests).</summary>
    public void SetGearImmediately(int gear)
    {
        var p = powertrain;
        p.CancelGearChange();
        p.Gear = Math.Max(gear, 0);
        p.Direction = gear < 0 ? -1 : 1;
    }
}
