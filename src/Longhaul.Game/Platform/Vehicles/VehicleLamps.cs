using Longhaul.Engine;

namespace Longhaul.Game.Platform.Vehicles;

public enum IndicatorState
{
    Off,
    Left,
    Right,
    Hazard,
}

/// <summary>
/// Switches a truck's lamps under "Chassis/Lights" (and a coupled trailer's) from the controller's
/// state: brake lamps while braking (and as tail lamps with the low beam), reverse lamps in reverse,
/// headlights with the low beam and a longer, wider beam with the high beam, and blinking indicators.
/// For trucks whose lamps nothing else drives (the game's dashboard drives the player's own).
/// </summary>
public sealed class VehicleLamps : Behaviour
{
    public CarController? car;
    public Trailer? trailer;
    public IndicatorState indicators;
    /// <summary>Half-period of the indicators' blinking (s).</summary>
    public float blinkHalfPeriod = 0.5f;

    [NonSerialized] private GameObject? headLight, brake, reverse, left, right;
    [NonSerialized] private GameObject? trailerBrake, trailerReverse, trailerLeft, trailerRight;
    [NonSerialized] private Light? beam;
    [NonSerialized] private Trailer? boundTrailer;
    [NonSerialized] private float blinkClock;

    /// <summary>Whether the indicators are in their lit half-period.</summary>
    public bool BlinkLit => blinkClock % (2f * blinkHalfPeriod) < blinkHalfPeriod;

    protected override void Start()
    {
        car ??= GetComponent<CarController>();
        var lights = Transform.Find("Chassis/Lights");
        headLight = lights?.Find("HeadLight")?.GameObject;
        beam = lights?.Find("HeadLight/Projector")?.GameObject.GetComponent<Light>();
        brake = lights?.Find("Brake")?.GameObject;
        reverse = lights?.Find("Reverse")?.GameObject;
        left = lights?.Find("IndicatorLeft")?.GameObject;
        right = lights?.Find("IndicatorRight")?.GameObject;
    }

    private void BindTrailer()
    {
        boundTrailer = trailer;
        var lights = trailer?.Transform.Find("Chassis/Lights");
        trailerBrake = lights?.Find("Brake")?.GameObject;
        trailerReverse = lights?.Find("Reverse")?.GameObject;
        trailerLeft = lights?.Find("IndicatorLeft")?.GameObject;
        trailerRight = lights?.Find("IndicatorRight")?.GameObject;
    }

    protected override void Update()
    {
        var c = car;
        if (c is null) return;
        if (!ReferenceEquals(trailer, boundTrailer)) BindTrailer();
        bool coupled = trailer is not null && trailer.attached;
        bool tail = c.lowBeamHeadLightsOn || c.highBeamHeadLightsOn;
        bool braking = c.appliedBrake > 0.05f || c.brakeInput > 0.05f && c.canControl;
        bool backing = c.direction < 0;
        blinkClock = indicators == IndicatorState.Off ? 0f : blinkClock + Time.DeltaTime;
        bool lit = indicators != IndicatorState.Off && BlinkLit;
        bool l = lit && (indicators == IndicatorState.Left || indicators == IndicatorState.Hazard);
        bool r = lit && (indicators == IndicatorState.Right || indicators == IndicatorState.Hazard);

        Set(headLight, tail);
        if (beam is not null)
        {
            beam.Range = c.highBeamHeadLightsOn ? 90f : 50f;
            beam.SpotAngle = c.highBeamHeadLightsOn ? 80f : 70f;
        }
        Set(brake, braking || tail);
        Set(reverse, backing);
        Set(left, l);
        Set(right, r);
        Set(trailerBrake, coupled && (braking || tail));
        Set(trailerReverse, coupled && backing);
        Set(trailerLeft, coupled && l);
        Set(trailerRight, coupled && r);
    }

    private static void Set(GameObject? go, bool on)
    {
        if (go is not null && go.ActiveSelf != on) go.SetActive(on);
    }
}
