using System.Collections;
using Longhaul.Engine;
using Longhaul.Game.Platform.VehicleCamera;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Menus;

/// <summary>
/// The pause menu's atmosphere on "UI/Pause": while the menu is open the chase camera stops circling,
/// the scene's sounds are muted and the menu music plays; on closing, time eases back to full speed.
/// </summary>
public class MenuEnable : Behaviour
{
    public const float ResumeTimeScale = 0.02f;
    public const float ResumeFixedStep = 0.0004f;
    public const float RampStep = 0.04f;
    public const float RampFixedStep = 0.0008f;

    /// <summary>Menu music.</summary>
    public AudioClip? song;

    /// <summary>Shown while the menu is open.</summary>
    public GameObject? MenuNav;

    [NonSerialized] private AudioSource? music;
    [NonSerialized] private Coroutine? fading;
    [NonSerialized] private readonly WaitForSeconds rampWait = new(0.03f);

    /// <summary>Steps the last resume ramp took (for checks).</summary>
    [NonSerialized] public int rampSteps;

    /// <summary>The menu opened. (Named as the menu calls it; it hides the enabled flag only on this type.)</summary>
    public new void Enabled()
    {
        // A menu opened again during a resume ramp: that ramp must not run on beside the next one.
        if (fading is not null)
        {
            StopCoroutine(fading);
            fading = null;
        }
        SetOrbit(false);
        foreach (var s in EngineObject.FindObjectsOfType<AudioSource>(true)) s.Mute = true;
        if (music is null || music.IsDestroyed)
        {
            music = GameObject.AddComponent<AudioSource>();
            music.Clip = song;
            music.Loop = true;
            music.Volume = 0.7f;
            music.Play();
        }
        MenuNav?.SetActive(true);
    }

    public void Disabled()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            // Nothing here can run a ramp: give sound, camera and time back at once.
            Restore();
            Time.FixedDeltaTime = VehicleSettings.Instance.fixedTimeStep;
            Time.TimeScale = 1f;
            return;
        }
        Restore();
        Time.TimeScale = ResumeTimeScale;
        Time.FixedDeltaTime = ResumeFixedStep;
        fading = StartCoroutine(FadeTimeScale());
    }

    private void Restore()
    {
        SetOrbit(true);
        if (music is not null && !music.IsDestroyed)
        {
            music.Stop();
            EngineObject.DestroyImmediate(music);
        }
        music = null;
        foreach (var s in EngineObject.FindObjectsOfType<AudioSource>(true)) s.Mute = false;
        MenuNav?.SetActive(false);
    }

    /// <summary>Eases time from almost still to full speed, the physics step in proportion.</summary>
    public IEnumerator FadeTimeScale()
    {
        rampSteps = 0;
        while (Time.TimeScale < 1f)
        {
            Time.TimeScale += RampStep;
            Time.FixedDeltaTime += RampFixedStep;
            rampSteps++;
            yield return rampWait;
        }
        Time.FixedDeltaTime = VehicleSettings.Instance.fixedTimeStep;
        Time.TimeScale = 1f;
        fading = null;
    }

    /// <summary>The main camera's orbit mode circles the truck only while its orbit flag is set.</summary>
    private static void SetOrbit(bool on)
    {
        var cam = GameObject.FindWithTag("MainCamera")?.GetComponent<VehicleCameraController>();
        if (cam is null) return;
        foreach (var mode in cam.CameraModes) SceneCalls.Set(mode, "orbit", on);
    }
}
