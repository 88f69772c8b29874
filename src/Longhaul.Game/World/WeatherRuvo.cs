using System.Collections;
using System.Reflection;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldKit;
using Longhaul.Game.Driving;
using Longhaul.Game.Platform.Rain;
using Longhaul.Game.Platform.Sky;

namespace Longhaul.Game.World;

/// <summary>
/// The weather: an endless cycle of dry spells and showers of random length and strength. A shower
/// fades the rain in and out and with it the clouds, the fog, the sky's brightness, the wet roads
/// and the drops on the windscreen. It also runs the windscreen wipers at the dashboard's setting.
/// </summary>
public sealed class WeatherRuvo : Behaviour
{
    /// <summary>Road surfaces that look wet in the rain.</summary>
    public List<Material> RoadMaterials = new();

    public float rainMinuteMin = 2f, rainMinuteMax = 4f;
    public float durationMin = 2f, durationMax = 5f;

    [NonSerialized] public float rainMinute;
    [NonSerialized] public float duration;
    [NonSerialized] public float intensity;
    [NonSerialized] public float currentIntensity;
    [NonSerialized] public float timer, minutes;
    [NonSerialized] public bool startRain, stopRain;
    [NonSerialized] public float orjCoverage, orjAttenuation, orjBrightness, orjCloudBrightness, orjFog;

    /// <summary>Wiper setting from the dashboard: 0 off, 1 slow, 2 fast.</summary>
    public int wiperSpeed;
    [NonSerialized] public bool isWiperSet, isWiperSet1;

    [NonSerialized] public SkySystem? sky;
    [NonSerialized] public RainEffect? rainParticle;
    [NonSerialized] public Ligtning? ligtning;

    [NonSerialized] public GameObject? wipers;
    [NonSerialized] public Material? rainDrops;
    /// <summary>The two blades' wiper components and animators.</summary>
    [NonSerialized] public WiperAnim? anim, anim1;
    [NonSerialized] public Animator? anmtr1, anmtr2;

    /// <summary>The fog never closes in nearer than this beyond its start, metres: the road ahead stays in view.</summary>
    public const float NearestFogEnd = 60f;

    /// <summary>Wet-look strength of the road materials, read by the lit shader.</summary>
    public const string WetnessFloat = "_Wetness";

    [NonSerialized] private readonly WaitForSeconds shortWait = new(1f);
    [NonSerialized] private AudioSource? wiperSound;
    [NonSerialized] private GameObject? rainObject, skyLightning, ligtningObject, wiper1, wiper2, drops1, drops2;
    [NonSerialized] private Action? stopWiper1, stopWiper2;

    protected override void Awake()
    {
        var skyGo = GameObject.Find("Assets/Sky Dome");
        sky = skyGo?.GetComponent<SkySystem>();
        skyLightning = skyGo?.Transform.Find("Lightning")?.GameObject;
        rainObject = GameObject.Find("Assets/Rain");
        rainParticle = rainObject?.GetComponent<RainEffect>();
        ligtningObject = rainObject?.Transform.Find("Ligtning")?.GameObject;
        ligtning = ligtningObject?.GetComponent<Ligtning>();
        wiperSound = GetComponent<AudioSource>();

        if (sky is not null)
        {
            orjCoverage = sky.CloudCoverage;
            orjAttenuation = sky.CloudAttenuation;
            orjBrightness = sky.AtmosphereBrightness;
            orjCloudBrightness = sky.CloudBrightness;
        }
        orjFog = RenderSettings.FogEndDistance;

        // A scene that names no road materials gets the world kit's carriageway surfaces.
        if (RoadMaterials.Count == 0 && FindObjectOfType<WorldNightSwitch>(true)?.Materials is { } kit)
        {
            RoadMaterials.Add(kit.Road);
            RoadMaterials.Add(kit.Junction);
        }
        for (int i = 0; i < RoadMaterials.Count; i++)
        {
            var m = RoadMaterials[i];
            if (m is null) continue;
            m.SetFloat("_GlossMapScale", 0.7f);
            m.SetFloat("_OcclusionStrength", 0.5f);
            m.SetFloat(WetnessFloat, 0f);
        }
        Draw();
        StartCoroutine(WeatherTick());
    }

    protected override void Start() => SetWipers();

    /// <summary>New lengths of the dry spell and the shower, and the shower's strength.</summary>
    private void Draw()
    {
        var rnd = EngineContext.Current.Random;
        rainMinute = Range(rnd, rainMinuteMin, rainMinuteMax);
        duration = Range(rnd, durationMin, durationMax);
        intensity = Range(rnd, 0.6f, 1f);
    }

    internal static float Range(System.Random rnd, float min, float max) => min + (max - min) * (float)rnd.NextDouble();

    /// <summary>Binds the wipers and windscreen drops of the current truck (again after a truck switch).</summary>
    public void SetWipers()
    {
        var truck = PlayerVehicle.Find()?.GameObject;
        wipers = PlayerVehicle.Child(truck, "Chassis/Head/Interior/Wiper");
        var wt = wipers?.Transform;
        drops1 = wt?.Find("Rain")?.GameObject;
        drops2 = wt?.Find("Rain2")?.GameObject;
        rainDrops = drops1?.GetComponent<MeshRenderer>()?.SharedMaterial;
        wiper1 = wt?.Find("Wiper1")?.GameObject;
        wiper2 = wt?.Find("Wiper2")?.GameObject;
        anim = WiperComponent(wiper1, out stopWiper1);
        anim1 = WiperComponent(wiper2, out stopWiper2);
        anmtr1 = wiper1?.GetComponent<Animator>();
        anmtr2 = wiper2?.GetComponent<Animator>();
        // The new truck's wipers start parked: the current setting is applied again at the next tick.
        isWiperSet = isWiperSet1 = false;
        // The new truck shows the shower as it is now.
        if (rainDrops is not null) rainDrops.Color = new Color(1f, 1f, 1f, currentIntensity);
        bool wet = currentIntensity > 0f;
        drops1?.SetActive(wet);
        drops2?.SetActive(wet);
    }

    /// <summary>The blade's wiper component, which parks a switched-off blade after its sweep.</summary>
    private static WiperAnim? WiperComponent(GameObject? blade, out Action? off)
    {
        var wiper = blade?.GetComponent<WiperAnim>();
        off = wiper is not null ? wiper.off : null;
        return wiper;
    }

    private IEnumerator WeatherTick()
    {
        while (true)
        {
            yield return shortWait;
            Tick();
        }
    }

    private void Tick()
    {
        timer += 1f;
        minutes = timer / 60f;
        if (!startRain && minutes >= rainMinute)
        {
            startRain = true;
            stopRain = false;
            timer = minutes = 0f;
            rainObject?.SetActive(true);
            ligtningObject?.SetActive(true);
            skyLightning?.SetActive(true);
            drops1?.SetActive(true);
            drops2?.SetActive(true);
        }
        if (startRain && !stopRain && minutes >= duration)
        {
            stopRain = true;
            startRain = false;
            timer = minutes = 0f;
            Draw();
        }

        if (wiperSpeed == 1 && !isWiperSet)
        {
            isWiperSet = true;
            RunWipers(0.7f);
        }
        if (wiperSpeed == 2 && !isWiperSet1)
        {
            isWiperSet1 = true;
            RunWipers(1f);
        }
        // Either setting being on counts: the fast one may have been chosen without passing the slow one.
        if ((isWiperSet || isWiperSet1) && wiperSpeed == 0)
        {
            isWiperSet = isWiperSet1 = false;
            StopWiper(wiper1, stopWiper1);
            StopWiper(wiper2, stopWiper2);
            wiperSound?.Stop();
        }
    }

    private void RunWipers(float speed)
    {
        wiper1?.SetActive(true);
        wiper2?.SetActive(true);
        if (anmtr1 is not null) anmtr1.Speed = speed;
        if (anmtr2 is not null) anmtr2.Speed = speed;
        if (wiperSound is null) return;
        wiperSound.Pitch = speed;
        if (!wiperSound.IsPlaying) wiperSound.Play();
    }

    // A blade without its wiper component has nobody to park it at the end of the sweep: it goes at once.
    private static void StopWiper(GameObject? blade, Action? off)
    {
        if (off is not null) off();
        else blade?.SetActive(false);
    }

    protected override void Update()
    {
        float step = Time.DeltaTime * 0.1f;
        if (startRain && currentIntensity != intensity)
        {
            currentIntensity = Mathf.Lerp(currentIntensity, intensity, step);
            SetRain(currentIntensity);
            if (currentIntensity == intensity) startRain = false;
        }
        if (stopRain && currentIntensity != 0f)
        {
            currentIntensity = Mathf.Lerp(currentIntensity, 0f, step);
            SetRain(currentIntensity);
            if (currentIntensity <= 0.05f)
            {
                currentIntensity = 0f;
                SetRain(0f);
                stopRain = false;
            }
        }
    }

    /// <summary>Applies a rain strength (0 to 1) to the whole scene.</summary>
    public void SetRain(float value)
    {
        if (ligtning is not null) ligtning.rainIntensity = value;
        if (rainParticle is not null) rainParticle.Intensity = value;
        if (sky is not null)
        {
            sky.AtmosphereFogginess = value;
            sky.CloudCoverage = orjCoverage + 0.5f * value;
            sky.CloudAttenuation = orjAttenuation - 0.1f * value;
            sky.CloudSharpness = value;
            sky.CloudBrightness = orjCloudBrightness - 0.3f * value;
            sky.AtmosphereBrightness = orjBrightness - 0.5f * value;
        }
        RenderSettings.FogEndDistance = Math.Max(orjFog - 600f * value, Math.Min(orjFog, RenderSettings.FogStartDistance + NearestFogEnd));
        if (rainDrops is not null) rainDrops.Color = new Color(1f, 1f, 1f, value);
        for (int i = 0; i < RoadMaterials.Count; i++)
        {
            var m = RoadMaterials[i];
            if (m is null) continue;
            m.SetFloat("_GlossMapScale", 0.7f + 0.2f * value);
            m.SetFloat("_OcclusionStrength", 0.5f - 0.3f * value);
            m.SetFloat(WetnessFloat, value);
        }
        if (value == 0f)
        {
            if (rainDrops is not null) rainDrops.Color = new Color(1f, 1f, 1f, 0f);
            rainObject?.SetActive(false);
            skyLightning?.SetActive(false);
            ligtningObject?.SetActive(false);
            drops1?.SetActive(false);
            drops2?.SetActive(false);
        }
    }
}
