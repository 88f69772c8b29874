/*
 * Runs a one-second counter that times each flash and its thunder, and animates the flash frame by
 * frame. OnEnable starts the StrikeTick coroutine, which calls Strike once a second to advance the
 * counter, aim the bolts and set striking. Update reads that flag to flicker light, sky and bolts,
 * and restores them when it drops. Start looks up the scene objects; a missing one only skips its
 * part of the effect.
 */
using System.Collections;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.World;

/// <summary>
/// Lightning while it rains: every strike cycle a flash of light and sky with one or two bolts in
/// front of the camera when the rain is strong enough, and thunder three seconds after the flash
/// second, soft from inside the cab.
/// </summary>
public sealed class Ligtning : Behaviour
{
    /// <summary>The two thunder sounds.</summary>
    public List<AudioClip> strikeSound = new();

    [NonSerialized] public bool striking;
    /// <summary>
    /// False from the start of a flash until its effects are undone, so the restore in Update runs
    /// once per flash.
    /// </summary>
    [NonSerialized] public bool isSetFalse = true;
    /// <summary>
    /// Counts ticks up to nextStrike; with these starting values the first flash can come on the
    /// ninth tick, when 6 has grown to 15.
    /// </summary>
    [NonSerialized] public float lastStrike = 6f;
    [NonSerialized] public float nextStrike = 15f;
    /// <summary>The weather's current rain strength.</summary>
    [NonSerialized] public float rainIntensity;
    /// <summary>The sky's brightness just before the flash.</summary>
    [NonSerialized] public float brightness;

    [NonSerialized] public Light? myLight;
    [NonSerialized] public GameObject? Lightning, Lightning2;
    [NonSerialized] public SkySystem? sky;
    [NonSerialized] public VehicleCameraController? cc;
    [NonSerialized] public AudioSource? audio1;

    /// <summary>Sky brightness after a shower, whatever it was before.</summary>
    public const float ClearBrightness = 1.5f;

    /// <summary>Height above the camera the flash light shines from, metres.</summary>
    public float FlashHeight = 60f;

    [NonSerialized] private readonly WaitForSeconds shortWait = new(1f);
    [NonSerialized] private Transform? boltParent;
    [NonSerialized] private Transform? cameraTransform;
    [NonSerialized] private Coroutine? tick;

    protected override void OnEnable()
    {
        tick = StartCoroutine(StrikeTick());
    }

    protected override void Start()
    {
        myLight = GetComponent<Light>();
        Lightning = GameObject.Find("Assets/Sky Dome/Lightning/1");
        Lightning2 = GameObject.Find("Assets/Sky Dome/Lightning/2");
        boltParent = Lightning?.Transform.Parent ?? Lightning2?.Transform.Parent;
        sky = GameObject.Find("Assets/Sky Dome")?.GetComponent<SkySystem>();
        audio1 = GameObject.AddComponent<AudioSource>();
        var cam = Camera.Main;
        cameraTransform = cam?.Transform;
        cc = cam?.GetComponent<VehicleCameraController>();
    }

    private IEnumerator StrikeTick()
    {
        while (true)
        {
            yield return shortWait;
            Strike();
        }
    }

    private void Strike()
    {
        lastStrike += 1f;
        // Exact comparison works because both floats hold small whole numbers. A flash lasts one
        // tick: set at 15, cleared at 16.
        if (lastStrike != nextStrike)
        {
            striking = false;
        }
        else if (rainIntensity > 0.5f)
        {
            var rnd = EngineContext.Current.Random;
            if (boltParent is not null)
            {
                float yaw = CameraYaw() + WeatherRuvo.Range(rnd, -50f, 50f);
                // The bolts stand around the camera, turned to a heading near where it looks.
                if (cameraTransform is not null) boltParent.Position = cameraTransform.Position;
                boltParent.Rotation = QuaternionUtil.Euler(0f, yaw, 0f);
            }
            striking = true;
            // Saved before Update raises the sky to 2, so dark frames and the end of the flash can
            // return to it.
            if (sky is not null) brightness = sky.AtmosphereBrightness;
            isSetFalse = false;
        }
        // With nextStrike at 15, the flash starts at 15, ends at 16, and 17 resets the counter to
        // 0. The next tick makes it 1, three seconds after the flash began, which is what the
        // thunder test below waits for. The new target is 15 to 24, as Next excludes its upper
        // bound.
        if (lastStrike > nextStrike + 1f)
        {
            lastStrike = 0f;
            nextStrike = EngineContext.Current.Random.Next(15, 25);
        }
        if (lastStrike == 1f && audio1 is not null && !audio1.IsPlaying && strikeSound.Count > 0)
        {
            bool first = EngineContext.Current.Random.NextDouble() > 0.5;
            audio1.Clip = strikeSound[first || strikeSound.Count < 2 ? 0 : 1];
            audio1.Volume = cc is not null && cc.CameraMode == 0 ? 0.2f : 1f;
            audio1.Play();
        }
    }

    private float CameraYaw()
    {
        if (cameraTransform is null) return 0f;
        var f = cameraTransform.Forward;
        // Heading measured from +Z towards +X: forward (0, 0, 1) gives 0 degrees, (1, 0, 0) gives
        // 90.
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    protected override void Update()
    {
        if (striking)
        {
            var rnd = EngineContext.Current.Random;
            // Rolled anew each frame: light and sky are lit in about 90% of frames, while the
            // bolts show independently in about 40% and 30%.
            bool lit = rnd.NextDouble() > 0.1;
            if (myLight is not null)
            {
                myLight.Enabled = lit;
                if (lit && cameraTransform is not null) myLight.Transform.Position = cameraTransform.Position + new Vector3(0f, FlashHeight, 0f);
            }
            if (sky is not null) sky.AtmosphereBrightness = lit ? 2f : brightness;
            Lightning?.SetActive(rnd.NextDouble() > 0.6);
            Lightning2?.SetActive(rnd.NextDouble() > 0.7);
        }
        else if (!isSetFalse)
        {
            isSetFalse = true;
            if (sky is not null) sky.AtmosphereBrightness = brightness;
            Lightning?.SetActive(false);
            Lightning2?.SetActive(false);
            if (myLight is not null) myLight.Enabled = false;
        }
    }

    protected override void OnDisable()
    {
        // When disabled in mid-flash, this keeps a later Update from putting the saved brightness
        // back over ClearBrightness.
        isSetFalse = true;
        if (sky is not null) sky.AtmosphereBrightness = ClearBrightness;
        Lightning?.SetActive(false);
        Lightning2?.SetActive(false);
        if (myLight is not null) myLight.Enabled = false;
        striking = false;
        if (tick is not null) StopCoroutine(tick);
        tick = null;
    }
}
