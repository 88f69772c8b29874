using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Menus;
using Longhaul.Game.Platform.SteeringWheel;
using Longhaul.Game.Platform.Vehicles;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Driving;

/// <summary>
/// The driving controls on "UI/Controls": every frame the pedals, the retarder and one of three
/// steering schemes (left/right buttons, tilt, on-screen wheel) become the truck's throttle, brake and
/// steering. It switches the brake lamps, plays the air-brake, brake-release, retarder and horn sounds,
/// and hands the throttle to cruise control while that is on. On the desktop the press buttons answer
/// their keys and gamepad buttons, a gamepad gives proportional pedals and steering, and the keys steer
/// with an eased wheel (<see cref="DesktopDriving"/>).
/// </summary>
public sealed partial class MobileButtons : Behaviour, ITouchControls
{
    private static readonly ContextStatic<MobileButtons> current = new();

    /// <summary>The one live instance.</summary>
    public static MobileButtons? instance
    {
        get => current.Value;
        private set => current.Value = value;
    }

    public CarController? carController;
    public PressButton? gasButton, brakeButton, airButton, leftButton, rightButton, handbrakeButton;
    public SteeringWheelControl? steeringWheel;
    public GameObject? ccButton, gearButton;
    public PressButton? hornButton;
    /// <summary>Throttle held by cruise control.</summary>
    public float ccInput;
    public List<AudioClip> airBrakes = new();
    public float sensitivity;
    float ITouchControls.sensitivity { get => sensitivity; set => sensitivity = value; }
    public float gravity = 1.5f;
    public GameObject? truckBrakeLight, trailerBrakeLight;
    public GameObject? Horan;
    public AudioSource? airBrake, brakeOff, retarder;
    public float brakeInput, gasInput;
    public float controllerType;
    public DashboardButtons? db;
    public float gyroInput, leftInput, rightInput, steeringWheelInput;
    public bool isAirPlaying, isHornPlaying, isRetarderPlaying;
    public bool isBrakeSetOn, isBrakeSetOff;
    public bool playAirBrake = true, playBrakeOff;
    public Vector3 orgBrakeButtonPos, orgAirBrakePos;
    public VehicleCameraController? vc;

    /// <summary>Keyboard and gamepad driving of the desktop.</summary>
    [NonSerialized] public DesktopDriving desktop = new();

    [NonSerialized] private TruckAdditions? additions;
    [NonSerialized] private AudioSource? horn;
    [NonSerialized] private GameObject? buttonGroup, tiltGroup, wheelGroup;
    [NonSerialized] private bool wasRetarderPressed;
    [NonSerialized] private bool started;
    [NonSerialized] private MenuNavigator? navigator;
    [NonSerialized] private bool keysBlocked;

    /// <summary>Steering the last frame sent to the truck, before the truck's own clamp.</summary>
    public float SteerSent { get; private set; }

    protected override void Start()
    {
        if (instance is not null && !ReferenceEquals(instance, this) && !instance.IsDestroyed)
        {
            Destroy(this);
            return;
        }
        instance = this;
        navigator = GetComponentInParent<MenuNavigator>();
        FindGroups();
        SetController();
        // Without touch controls everything stays hidden; choosing a scheme would show one again.
        if (!Enabled) return;
        if (brakeButton is not null) orgBrakeButtonPos = brakeButton.Transform.LocalPosition;
        if (airButton is not null) orgAirBrakePos = airButton.Transform.LocalPosition;
        ChangeController(Prefs.Controller);
        sensitivity = Prefs.Sensitivity;
        gravity = 1.5f;
        started = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void FindGroups()
    {
        buttonGroup = Transform.Find("Button")?.GameObject;
        tiltGroup = Transform.Find("Accelerometer")?.GameObject;
        wheelGroup = steeringWheel?.Transform.Parent?.GameObject ?? Transform.Find("SteeeringWheel")?.GameObject;
    }

    /// <summary>Binds the controls to the current truck and its coupled trailer.</summary>
    public void SetController()
    {
        carController = PlayerVehicle.Find();
        vc = GameObject.FindWithTag("MainCamera")?.GetComponent<VehicleCameraController>();
        if (!VehicleSettings.Instance.UseMobileControls)
        {
            if (carController is not null) carController.semiAutomaticGear = false;
            Hide(gasButton?.GameObject);
            Hide(leftButton?.GameObject);
            Hide(rightButton?.GameObject);
            Hide(brakeButton?.GameObject);
            Hide(wheelGroup);
            Hide(handbrakeButton?.GameObject);
            Hide(ccButton);
            Hide(gearButton);
            Hide(airButton?.GameObject);
            Enabled = false;
            return;
        }
        var truck = carController?.GameObject;
        truckBrakeLight = PlayerVehicle.Child(truck, "Chassis/Lights/Brake");
        var trailer = PlayerVehicle.CoupledTrailer();
        trailerBrakeLight = PlayerVehicle.Child(trailer, "Chassis/Lights/Brake");
        db = GameObject.Find("UI/DashBoard")?.GetComponent<DashboardButtons>();
        airBrake = PlayerVehicle.Child(truck, "Sounds/AirBrake")?.GetComponent<AudioSource>();
        brakeOff = PlayerVehicle.Child(truck, "Sounds/BrakeOff")?.GetComponent<AudioSource>();
        retarder = PlayerVehicle.Child(truck, "Sounds/Retarder")?.GetComponent<AudioSource>();
        horn = PlayerVehicle.Child(truck, "Sounds/Horn")?.GetComponent<AudioSource>();
        if (carController is not null)
        {
            carController.semiAutomaticGear = true;
            additions = TruckAdditions.Of(carController);
        }
    }

    /// <summary>Selects a steering scheme (0 buttons, 1 tilt, 2 wheel) and stores it.</summary>
    public void ChangeController(int index)
    {
        Prefs.Controller = index;
        gyroInput = 0f;
        steeringWheelInput = 0f;
        controllerType = index;
        if (vc is not null) vc.auxiliaryOffset = 0f;
        if (carController is not null)
        {
            carController.useAccelerometerForSteering = index == 1;
            carController.steeringWheelControl = index == 2;
        }
        if (wheelGroup is null && buttonGroup is null) FindGroups();

        if (index == 2)
        {
            if (wheelGroup is not null && !wheelGroup.ActiveSelf)
            {
                wheelGroup.SetActive(true);
                RestorePedals();
            }
            Hide(buttonGroup);
            Hide(tiltGroup);
            hornButton = HornOf(wheelGroup);
            steeringWheel?.ApplySettings();
        }
        else if (index == 1)
        {
            Hide(wheelGroup);
            Hide(buttonGroup);
            tiltGroup?.SetActive(true);
            hornButton = HornOf(tiltGroup);
            if (brakeButton is not null && leftButton is not null)
            {
                brakeButton.Transform.Position = leftButton.Transform.Position;
                if (brakeButton.Transform.ChildCount > 0) brakeButton.Transform.GetChild(0).LocalScale = new Vector3(-1, 1, 1);
                if (airButton is not null)
                {
                    airButton.Transform.LocalScale = new Vector3(-1, 1, 1);
                    var p = airButton.Transform.LocalPosition;
                    airButton.Transform.LocalPosition = new Vector3(brakeButton.Transform.LocalPosition.X - 17.7f, p.Y, p.Z);
                }
            }
        }
        else
        {
            Hide(wheelGroup);
            RestorePedals();
            buttonGroup?.SetActive(true);
            Hide(tiltGroup);
            hornButton = HornOf(buttonGroup);
        }
    }

    private void RestorePedals()
    {
        if (brakeButton is not null)
        {
            brakeButton.Transform.LocalPosition = orgBrakeButtonPos;
            if (brakeButton.Transform.ChildCount > 0) brakeButton.Transform.GetChild(0).LocalScale = Vector3.One;
        }
        if (airButton is not null)
        {
            airButton.Transform.LocalPosition = orgAirBrakePos;
            // The tilt layout mirrored it; the others show it the right way round.
            airButton.Transform.LocalScale = Vector3.One;
        }
    }

    private static PressButton? HornOf(GameObject? group) => group?.Transform.Find("Horn")?.GameObject.GetComponent<PressButton>();

    private static void Hide(GameObject? go)
    {
        if (go is not null && go.ActiveSelf) go.SetActive(false);
    }

    /// <summary>A pedal's ramp over one physics step: up at the rate while pressed, down at gravity otherwise.</summary>
    public static float Pressing(float input, bool pressing, float sensitivity, float gravity)
    {
        float step = Time.FixedDeltaTime;
        input = pressing ? input + sensitivity * step : input - gravity * step;
        return Math.Clamp(input, 0f, 1f);
    }

    /// <summary>Rate of the button scheme's steering while a button is held; released it falls 0.4 faster.</summary>
    public static float ButtonSteerRate(float sensitivity) => (sensitivity + 0.51f) * 0.5f + 0.2f;

    /// <summary>A tilt reading: ±0.02 counts as level; the gain grows with the tilt.</summary>
    public static float TiltTarget(float a, float sensitivity)
    {
        if (a > -0.02f && a < 0.02f) a = 0f;
        float g = (sensitivity + 0.51f) * 3f + MathF.Abs(a) * 10f;
        return a * g;
    }

    protected override void OnDisable()
    {
        if (carController is not null) carController.semiAutomaticGear = false;
    }

    protected override void OnEnable()
    {
        // Re-enabled after the start-up (a truck switch): the gear selector drives again.
        if (started && carController is not null && VehicleSettings.Instance.UseMobileControls) carController.semiAutomaticGear = true;
    }

    protected override void Update()
    {
        var car = carController;
        float speed = car?.speed ?? 0f;
        var d = desktop;
        // A dialog in front takes the keys and the pad; only a finger or the mouse on a pedal still drives.
        keysBlocked = navigator is not null && navigator.DialogOpen;
        if (keysBlocked) d.Release();
        else d.Poll(speed, Time.DeltaTime);

        bool gasHeld = Held(gasButton) || d.GasKey;
        bool brakeHeld = Held(brakeButton) || d.BrakeKey;
        gasInput = Pressing(gasInput, gasHeld, 0.75f, gravity);
        brakeInput = Pressing(brakeInput, brakeHeld, 1f, gravity);
        // A trigger is a pedal of its own: whichever is further down counts.
        float gas = MathF.Max(gasInput, d.PadGas);
        float brake = MathF.Max(brakeInput, d.PadBrake);
        bool gasPressed = gasHeld || d.PadGas > 0f;
        bool brakePressed = brakeHeld || d.PadBrake > 0f;

        if (brakePressed) Brake(brake);
        else BrakeOff(brake);
        Horn(Held(hornButton));
        AirBrakeSound(gasPressed);
        bool retarding = Held(airButton);
        RetarderSound(retarding);

        SteerSchemes(d);

        if (car is null || !car.canControl || car.aiDriven) return;
        car.gasInput = gas;
        float ccBrake = 0f;
        if (additions is not null && additions.isCCOn)
        {
            float set = db?.ccSpeed ?? speed;
            car.gasInput = CruiseThrottle(ccInput, speed, set);
            ccBrake = CruiseBrake(speed, set);
            if (speed < 40f || gasPressed) db?.CancelCC(true);
        }
        car.brakeInput = MathF.Max(retarding ? 0.1f : brake, ccBrake);
        // The keys and the stick take over from the on-screen wheel while they steer.
        bool desktopSteering = d.KeysSteering || d.PadSteer != 0f && controllerType != 1;
        float steer = rightInput - leftInput + (desktopSteering ? 0f : steeringWheelInput) + gyroInput;
        steer += d.KeySteer + (controllerType != 1 ? d.PadSteer : 0f);
        SteerSent = steer;
        car.steerInput = steer;
        car.handbrakeInput = d.Handbrake ? 1f : 0f;
    }

    private bool Held(PressButton? b) => b is not null && (keysBlocked ? b.IsPointerHeld : b.IsPressed);

    /// <summary>Throttle lost per km/h over the set speed (gained per km/h under) on top of the held throttle.</summary>
    public const float CruiseGain = 0.1f;
    /// <summary>Over the set speed by more than this, cruise control brakes as well (downhill).</summary>
    public const float CruiseBrakeMargin = 2f;

    /// <summary>
    /// The throttle cruise control sends this frame: the held throttle, less as the truck runs over the set
    /// speed and more as it falls under, so that a held throttle too large for the set speed lifts off at
    /// once instead of carrying the truck on (the 3 s look only corrects the held value slowly).
    /// </summary>
    public static float CruiseThrottle(float held, float speed, float setSpeed) =>
        Math.Clamp(held - CruiseGain * (speed - setSpeed), 0f, 1f);

    /// <summary>Brake cruise control adds when the throttle alone cannot hold the set speed (downhill).</summary>
    public static float CruiseBrake(float speed, float setSpeed) =>
        Math.Clamp((speed - setSpeed - CruiseBrakeMargin) * 0.1f, 0f, 0.5f);

    private void SteerSchemes(DesktopDriving d)
    {
        float step = Time.FixedDeltaTime;
        if (controllerType == 0)
        {
            float r = ButtonSteerRate(sensitivity);
            bool left = Held(leftButton);
            bool right = Held(rightButton);
            leftInput = Math.Clamp(leftInput + (left ? r : -(r + 0.4f)) * step, 0f, 1f);
            rightInput = Math.Clamp(rightInput + (right ? r : -(r + 0.4f)) * step, 0f, 1f);
        }
        else if (controllerType == 1)
        {
            // Without a sensor the platform reports the resting (0, −1, 0); the stick tilts instead.
            var acc = Input.Acceleration;
            float a = acc == new Vector3(0f, -1f, 0f) ? d.PadSteer : acc.X;
            float target = TiltTarget(a, sensitivity);
            gyroInput = Math.Clamp(Mathf.Lerp(gyroInput, target, MathF.Min(Time.DeltaTime * 6f, 1f)), -1f, 1f);
        }
        else if (controllerType == 2)
        {
            // The wheel also turns by the arrow keys' axis: under a dialog only a held pointer counts.
            var w = steeringWheel;
            steeringWheelInput = w is null || keysBlocked && !w.IsHeld ? 0f : w.Value;
        }
    }
}
