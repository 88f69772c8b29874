using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Sky;

/// <summary>
/// The sky and its day cycle: a calendar clock in 100 ns ticks that runs at a configurable day length,
/// the sun and moon, the day-to-night blend, the clouds and the air. Each frame it lights the scene:
/// the sun light, the ambient colours and the fog colour, and it moves its dome with the main camera.
/// </summary>
public sealed partial class SkySystem : Behaviour
{
    private const double TicksPerHour = TimeSpan.TicksPerHour;
    private const double SecondsPerGameDay = 24.0 * 3600.0;

    // Configuration (scene data).

    /// <summary>Real minutes that one full 24-hour game day takes.</summary>
    public float DayLengthInMinutes = 48f;

    /// <summary>Whether the clock runs on its own; off, it only moves when set.</summary>
    public bool ProgressTime = true;

    /// <summary>Highest sun elevation at noon, degrees.</summary>
    public float MaxSunElevation = 62f;

    /// <summary>Heading of the sunrise, degrees from +Z about +Y.</summary>
    public float SunriseHeading = 90f;

    /// <summary>Sun elevations where the blend reaches 0 (night) and 1 (day), degrees.</summary>
    public float NightElevation = -9f;
    public float DayElevation = 7f;

    /// <summary>Light the sky drives: the sun by day, dim moonlight by night.</summary>
    public Light? LightSource;

    public float CloudCoverage = 0.35f;
    public float CloudAttenuation = 0.6f;
    public float CloudSharpness = 0.3f;
    public float CloudBrightness = 1f;
    public float AtmosphereBrightness = 1.5f;
    public float AtmosphereFogginess;

    public Color DayFogColor = new(0.68f, 0.76f, 0.86f);
    public Color DuskFogColor = new(0.78f, 0.52f, 0.36f);
    public Color NightFogColor = new(0.05f, 0.07f, 0.12f);
    public Color DaySunColor = new(1f, 0.96f, 0.88f);
    public Color DuskSunColor = new(1f, 0.55f, 0.25f);
    public Color MoonColor = new(0.55f, 0.62f, 0.8f);

    /// <summary>Draw the dome (off in tests that only need the clock).</summary>
    public bool DrawDome = true;

    // Runtime state.
    [NonSerialized] private long ticks = new DateTime(2024, 1, 1, 12, 0, 0).Ticks;
    [NonSerialized] private double tickRemainder;
    [NonSerialized] private float hour = 12f;
    [NonSerialized] private float sunElevation;
    [NonSerialized] private Vector3 sunDirection = Vector3.UnitY;
    [NonSerialized] private Vector3 moonDirection = -Vector3.UnitY;
    [NonSerialized] private Color sunColor = Color.White;
    [NonSerialized] private Color fogColor;
    [NonSerialized] private float blend = 1f;
    [NonSerialized] private Material? skyboxMaterial;

    /// <summary>The clock: date and time as ticks since 1 January of year 1.</summary>
    public long Ticks
    {
        get => ticks;
        set
        {
            ticks = Math.Clamp(value, 0, DateTime.MaxValue.Ticks);
            tickRemainder = 0;
            UpdateSunMoon();
        }
    }

    /// <summary>The clock as a date and time.</summary>
    public DateTime DateTime
    {
        get => new(ticks);
        set => Ticks = value.Ticks;
    }

    /// <summary>Hour of day, 0 to 24 with its fraction.</summary>
    public float Hour => hour;

    /// <summary>1 by day, 0 by night, smooth in between at dusk and dawn.</summary>
    public float DayNightBlend => blend;

    public bool IsNight => blend < 0.25f;

    public bool IsDay => !IsNight;

    /// <summary>Direction towards the sun (unit, world).</summary>
    public Vector3 SunDirection => sunDirection;

    /// <summary>Direction towards the moon (unit, world), opposite the sun.</summary>
    public Vector3 MoonDirection => moonDirection;

    /// <summary>Sun elevation above the horizon, degrees.</summary>
    public float SunElevation => sunElevation;

    public Color SunColor => sunColor;

    /// <summary>Colour of the air: the fog colour the scene uses.</summary>
    public Color FogColor => fogColor;

    /// <summary>Game seconds that pass per real second at time scale 1.</summary>
    public double ClockRate => SecondsPerGameDay / Math.Max(0.001, DayLengthInMinutes * 60.0);

    /// <summary>Whether the light source shines; the game switches it off at night.</summary>
    public bool LightEnabled
    {
        get => LightSource is not null && LightSource.Enabled;
        set { if (LightSource is not null) LightSource.Enabled = value; }
    }

    /// <summary>Moves the clock by whole or fractional game hours.</summary>
    public void AddHours(double hours) => Ticks = ticks + (long)(hours * TicksPerHour);

    protected override void Awake()
    {
        UpdateSunMoon();
        if (DrawDome) BuildDome();
    }

    protected override void Start() => FindCamera();

    protected override void Update() => StepFrame(Time.DeltaTime);

    /// <summary>One frame of the sky: clock, sun and moon, scene lighting, dome.</summary>
    internal void StepFrame(float deltaSeconds)
    {
        if (ProgressTime) Advance(deltaSeconds);
        UpdateSunMoon();
        ApplyLighting();
        if (DrawDome) UpdateDome();
    }

    /// <summary>Runs the clock for a span of game-frame seconds (scaled time).</summary>
    public void Advance(float deltaSeconds)
    {
        if (deltaSeconds <= 0f) return;
        double t = deltaSeconds * ClockRate * TimeSpan.TicksPerSecond + tickRemainder;
        long whole = (long)t;
        tickRemainder = t - whole;
        ticks = Math.Min(ticks + whole, DateTime.MaxValue.Ticks);
    }

    /// <summary>Recomputes hour, sun, moon, blend and colours from the clock at once.</summary>
    public void UpdateSunMoon()
    {
        long dayTicks = ticks % TimeSpan.TicksPerDay;
        hour = (float)(dayTicks / TicksPerHour);

        // The sun rises at 6, peaks at 12 and sets at 18; below the horizon it keeps going round.
        float angle = (hour - 6f) / 24f * MathF.Tau;
        sunElevation = MaxSunElevation * MathF.Sin(angle);
        float heading = SunriseHeading * Mathf.Deg2Rad + (hour - 6f) / 12f * MathF.PI;
        float el = sunElevation * Mathf.Deg2Rad;
        sunDirection = Vector3.Normalize(new Vector3(MathF.Sin(heading) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(heading) * MathF.Cos(el)));
        moonDirection = -sunDirection;

        float t = Mathf.InverseLerp(NightElevation, DayElevation, sunElevation);
        blend = t * t * (3f - 2f * t);

        // Low sun is warm; the warmth fades as it climbs and as it sinks into the night.
        float warmth = 1f - Mathf.Clamp01(MathF.Abs(sunElevation - 1f) / 14f);
        sunColor = Color.Lerp(DaySunColor, DuskSunColor, warmth);

        var air = Color.Lerp(NightFogColor, DayFogColor, blend);
        air = Color.Lerp(air, DuskFogColor, warmth * 0.5f * blend);
        float grey = Mathf.Clamp01(AtmosphereFogginess);
        var overcast = new Color(0.55f, 0.57f, 0.6f) * (0.15f + 0.85f * blend);
        air = Color.Lerp(air, overcast, grey * 0.8f);
        float bright = Mathf.Clamp(AtmosphereBrightness / 1.5f, 0.2f, 1.6f);
        fogColor = new Color(Mathf.Clamp01(air.R * bright), Mathf.Clamp01(air.G * bright), Mathf.Clamp01(air.B * bright), 1f);
    }

    /// <summary>Sun light, ambient colours and fog colour for this moment.</summary>
    private void ApplyLighting()
    {
        float cloudShade = 1f - Mathf.Clamp01(CloudCoverage) * Mathf.Clamp01(CloudAttenuation) * 0.6f;
        if (LightSource is not null)
        {
            var lt = LightSource.Transform;
            if (blend > 0f)
            {
                lt.Rotation = QuaternionUtil.LookRotation(-sunDirection);
                LightSource.Color = sunColor;
                LightSource.Intensity = (0.15f + 0.95f * blend) * cloudShade;
            }
            else
            {
                lt.Rotation = QuaternionUtil.LookRotation(-moonDirection);
                LightSource.Color = MoonColor;
                LightSource.Intensity = 0.2f;
            }
        }

        float b = Mathf.Clamp(AtmosphereBrightness / 1.5f, 0.2f, 1.6f);
        var sky = Color.Lerp(new Color(0.04f, 0.05f, 0.09f), new Color(0.48f, 0.58f, 0.72f), blend) * (b * cloudShade);
        var equator = Color.Lerp(new Color(0.04f, 0.045f, 0.07f), fogColor * 0.75f, blend) * b;
        var ground = Color.Lerp(new Color(0.02f, 0.02f, 0.03f), new Color(0.28f, 0.26f, 0.22f), blend) * b;
        var settings = EngineContext.Current.Render.Settings;
        settings.AmbientLight = Opaque(sky);
        settings.AmbientSkyColor = Opaque(sky);
        settings.AmbientEquatorColor = Opaque(equator);
        settings.AmbientGroundColor = Opaque(ground);
        settings.FogColor = fogColor;
        if (LightSource is not null) settings.Sun = LightSource;
        // Cameras that clear to the sky clear to the colour of the air.
        skyboxMaterial ??= new Material("Skybox") { Name = "Sky Clear" };
        if (skyboxMaterial.GetColor("_SkyTint") != fogColor) skyboxMaterial.SetColor("_SkyTint", fogColor);
        settings.Skybox = skyboxMaterial;
    }

    private static Color Opaque(Color c) => new(c.R, c.G, c.B, 1f);
}
