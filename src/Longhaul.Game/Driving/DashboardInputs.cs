using System.Collections;
using System.Globalization;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Driving;

/// <summary>
/// The dashboard's read-outs on "UI/DashBoard": speed and gear texts, rpm and speed needles, the clock,
/// and the fuel model. The fuel level is the fill of the gauge "UI/DashBoard/Fuel/Radial"; it drains from
/// the truck's consumption, warns when low, stops the engine when empty, and a truck above 250 km/h is
/// put back on the road free of charge. Refreshed every 0.07 s; clock and fuel every 70th refresh.
/// </summary>
public sealed class DashboardInputs : Behaviour
{
    public GameObject? RPMNeedle;
    public GameObject? KmhNeedle;
    public Text? KMHLabel, KMHLabelInside;
    public Text? SpeedType;
    public Text? GearLabel, GearLabelInside;
    public Text? Hour;
    public Image? FuelGuage;
    public bool isInside;

    /// <summary>"0" … "199".</summary>
    [NonSerialized] public string[] _kmhStrings = Array.Empty<string>();
    public CarController? currentCarController;
    public bool isFuelRunOut;
    public bool isKmh = true;
    public float KMHNeedleRotation;
    public bool messageShown;
    public float RPMNeedleRotation;
    public SkySystem? sky;
    public float totalConsumption;
    public int x;

    public const string LowFuelText = "Low fuel!";

    /// <summary>Displayed gear number by gear index (0 past the table).</summary>
    public static readonly int[] GearNumbers = { 2, 5, 6, 8, 10, 11, 12 };

    [NonSerialized] private readonly WaitForSeconds shortWait = new(0.07f);
    [NonSerialized] private readonly WaitForSeconds messageWait = new(10f);
    [NonSerialized] private string[] gearTexts = Array.Empty<string>();
    [NonSerialized] private string[] clockTexts = Array.Empty<string>();
    [NonSerialized] private Vector2 rpmTilt, kmhTilt;
    [NonSerialized] private TruckAdditions? additions;
    [NonSerialized] private DashboardButtons? buttons;

    /// <summary>Texts the display step formatted on the spot (speeds above the table), for the figures.</summary>
    public int FormattedTexts { get; private set; }

    /// <summary>Display steps run so far.</summary>
    public int DisplaySteps { get; private set; }

    protected override void Start()
    {
        currentCarController = PlayerVehicle.Find();
        var skyGo = GameObject.Find("Assets/Sky Dome");
        sky = skyGo?.GetComponent<SkySystem>();
        var settings = VehicleSettings.Instance;
        if (!settings.IsKmh && SpeedType is not null) SpeedType.Value = "MPH";
        if (settings.uiType == VehicleUiType.None)
        {
            GameObject.SetActive(false);
            Enabled = false;
            return;
        }
        if (!settings.IsKmh) isKmh = false;
        _kmhStrings = new string[200];
        for (int i = 0; i < _kmhStrings.Length; i++) _kmhStrings[i] = i.ToString(CultureInfo.InvariantCulture);
        gearTexts = new string[GearNumbers.Length + 1];
        for (int i = 0; i < gearTexts.Length; i++) gearTexts[i] = "D" + DisplayedGear(i).ToString(CultureInfo.InvariantCulture);
        // Every clock text once, so the slow update formats nothing either (24:00 included).
        clockTexts = new string[25 * 60];
        for (int i = 0; i < clockTexts.Length; i++)
            clockTexts[i] = (i / 60).ToString(CultureInfo.InvariantCulture) + ":" + (i % 60).ToString("00", CultureInfo.InvariantCulture);
        if (RPMNeedle is not null) rpmTilt = Tilt(RPMNeedle);
        if (KmhNeedle is not null) kmhTilt = Tilt(KmhNeedle);
        buttons = GetComponent<DashboardButtons>();
        StartDisplay();
        SetLabels();
    }

    [NonSerialized] private int displayGeneration;

    // Hiding the dashboard's object ends its sequences; shown again, the read-outs carry on. A newer
    // display sequence retires an older one, so there is never more than one.
    protected override void OnEnable()
    {
        if (_kmhStrings.Length > 0) StartDisplay();
    }

    private void StartDisplay()
    {
        displayGeneration++;
        StartCoroutine(LateDisplay());
    }

    private static Vector2 Tilt(GameObject needle)
    {
        var e = needle.Transform.LocalEulerAngles;
        return new Vector2(e.X, e.Y);
    }

    /// <summary>Finds the truck again and loads the stored fuel into the gauge.</summary>
    public void SetLabels()
    {
        currentCarController = PlayerVehicle.Find();
        additions = currentCarController is null ? null : TruckAdditions.Of(currentCarController);
        if (FuelGuage is not null) FuelGuage.FillAmount = Prefs.Fuel;
    }

    /// <summary>Shows this controller's state, unless it belongs to a copy.</summary>
    public void GetVehicle(CarController car)
    {
        if (car.GameObject.Name.Contains("Clone", StringComparison.Ordinal)) return;
        currentCarController = car;
        additions = TruckAdditions.Of(car);
    }

    public IEnumerator LateDisplay()
    {
        int generation = displayGeneration;
        while (generation == displayGeneration)
        {
            FastUpdate();
            if (x == 70)
            {
                SlowUpdate();
                x = 0;
            }
            x++;
            yield return shortWait;
        }
    }

    public static int DisplayedGear(int index) => index >= 0 && index < GearNumbers.Length ? GearNumbers[index] : 0;

    /// <summary>The number shown for a speed in km/h: whole km/h, or whole mph (× 0.62).</summary>
    public static int ShownSpeed(float kmh, bool isKmh) => isKmh ? (int)kmh : (int)(kmh * 0.62f);

    /// <summary>Clock text of an hour of day: unpadded hour, two-digit minutes.</summary>
    public static string ClockText(float hour)
    {
        var (h, m) = ClockParts(hour);
        return h.ToString(CultureInfo.InvariantCulture) + ":" + m.ToString("00", CultureInfo.InvariantCulture);
    }

    private static (int Hour, int Minute) ClockParts(float hour)
    {
        int h = (int)hour;
        int fraction = (int)((hour - h) * 100f);
        int m = (int)MathF.Round(fraction * 60f / 100f, MidpointRounding.AwayFromZero);
        return (h, m);
    }

    private void FastUpdate()
    {
        DisplaySteps++;
        var car = currentCarController;
        if (car is null) return;
        float speed = car.speed;
        int shown = ShownSpeed(speed, isKmh);
        string speedText;
        if (shown >= 0 && shown <= 199) speedText = _kmhStrings[shown];
        else
        {
            speedText = shown.ToString(CultureInfo.InvariantCulture);
            FormattedTexts++;
        }
        var speedLabel = isInside ? KMHLabelInside : KMHLabel;
        if (speedLabel is not null) speedLabel.Value = speedText;

        string gear = car.changingGear ? "N" : car.direction >= 0 ? gearTexts[Math.Clamp(car.currentGear, 0, gearTexts.Length - 1)] : "R";
        var gearLabel = isInside ? GearLabelInside : GearLabel;
        if (gearLabel is not null) gearLabel.Value = gear;

        RPMNeedleRotation = car.engineRPM / 70f;
        if (RPMNeedle is not null) RPMNeedle.Transform.LocalRotation = QuaternionUtil.Euler(rpmTilt.X, rpmTilt.Y, 100f - RPMNeedleRotation);
        if (KmhNeedle is not null)
        {
            KMHNeedleRotation = speed * 1.6f;
            KmhNeedle.Transform.LocalRotation = QuaternionUtil.Euler(kmhTilt.X, kmhTilt.Y, 136f - KMHNeedleRotation);
        }
        totalConsumption += (additions?.currentConsumption ?? 0f) * 4f;
    }

    private void SlowUpdate()
    {
        if (Hour is not null && sky is not null)
        {
            var (h, m) = ClockParts(sky.Hour);
            int i = h * 60 + m;
            Hour.Value = i >= 0 && i < clockTexts.Length ? clockTexts[i] : ClockText(sky.Hour);
        }
        if (FuelGuage is not null)
        {
            FuelGuage.FillAmount = Math.Clamp(FuelGuage.FillAmount - totalConsumption, 0f, 1f);
            totalConsumption = 0f;
            float fill = FuelGuage.FillAmount;
            if (!messageShown && fill < 0.3f) ShowFuelMessage();
            if (!isFuelRunOut && fill < 0.01f) FuelRunOut();
        }
        if (currentCarController is not null && currentCarController.speed > 250f) FreeRescue();
    }

    private static void FreeRescue()
    {
        var menu = GameObject.Find("UI")?.Transform.Find("RescueMenu")?.GameObject;
        if (menu is not null) MessageDispatch.SendToObject(menu, "Rescue", true);
    }

    public void ShowFuelMessage()
    {
        var message = FuelGuage?.Transform.Parent?.Find("Message")?.GameObject;
        if (message is not null)
        {
            var text = message.Transform.Find("Image/Text")?.GameObject.GetComponent<Text>();
            if (text is not null) text.Value = LowFuelText;
            message.SetActive(true);
        }
        StartCoroutine(_ShowFuelMessage());
        messageShown = true;
    }

    public IEnumerator _ShowFuelMessage()
    {
        yield return messageWait;
        GameObject.Find("UI/DashBoard/Fuel/Message")?.SetActive(false);
    }

    public void FuelRunOut()
    {
        GameObject.Find("UI/DashBoard/Fuel/Message")?.SetActive(false);
        FuelGuage?.Transform.Parent?.Find("FuelRunOut")?.GameObject.SetActive(true);
        var car = currentCarController;
        if (car is not null && car.engineRunning) (additions ?? TruckAdditions.Of(car)).KillOrStart(false);
        isFuelRunOut = true;
        (buttons ?? GetComponent<DashboardButtons>())?.SetWreckOrFuelOut();
    }
}
