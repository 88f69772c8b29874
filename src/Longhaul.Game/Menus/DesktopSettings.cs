using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Platform.AntiCheat;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Menus;

/// <summary>
/// The settings a desktop player expects beside the game's own, kept in the same store. Values read
/// back are clamped to their range, so a damaged value never reaches the window or the controls.
/// The window mode is the window's own fullscreen state, which the window keeps between runs.
/// </summary>
public static class DesktopSettings
{
    public const string Windowed = "Windowed";
    public const string Fullscreen = "Fullscreen";

    public const string VSyncKey = "dsk.vsync";
    public const string FrameCapKey = "dsk.frameCap";
    public const string UiScaleKey = "dsk.uiScale";
    public const string PauseOnFocusLossKey = "dsk.pauseOnFocusLoss";
    public const string SpeedUnitKey = "dsk.speedUnit";
    public const string DeadZoneKey = "dsk.padDeadZone";
    public const string PadSteeringKey = "dsk.padSteering";

    public const float MinUiScale = 0.75f, MaxUiScale = 1.5f;
    public const float MaxDeadZone = 0.5f;
    public const float MinPadSteering = 0.5f, MaxPadSteering = 2f;

    /// <summary>Frame-rate caps offered, the game's own 60 first; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 60, 120, 144, 0, 30 };

    public const int DefaultFrameCap = 60;

    public static readonly float[] UiScales = { 0.75f, 1f, 1.25f, 1.5f };

    public static string WindowMode
    {
        get => Screen.FullScreen ? Fullscreen : Windowed;
        set => Screen.FullScreen = value == Fullscreen;
    }

    public static bool VSync
    {
        get => ObscuredPrefs.GetBool(VSyncKey, true);
        set { ObscuredPrefs.SetBool(VSyncKey, value); ApplyVSync(); }
    }

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public static int FrameCap
    {
        get
        {
            int v = ObscuredPrefs.GetInt(FrameCapKey, DefaultFrameCap);
            return Array.IndexOf(FrameCaps, v) >= 0 ? v : DefaultFrameCap;
        }
        set { ObscuredPrefs.SetInt(FrameCapKey, Array.IndexOf(FrameCaps, value) >= 0 ? value : DefaultFrameCap); ApplyFrameCap(); }
    }

    public static float UiScale
    {
        get
        {
            float v = ObscuredPrefs.GetFloat(UiScaleKey, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, MinUiScale, MaxUiScale) : 1f;
        }
        set { ObscuredPrefs.SetFloat(UiScaleKey, float.IsFinite(value) ? Math.Clamp(value, MinUiScale, MaxUiScale) : 1f); ApplyUiScale(); }
    }

    public static bool PauseOnFocusLoss
    {
        get => ObscuredPrefs.GetBool(PauseOnFocusLossKey, true);
        set { ObscuredPrefs.SetBool(PauseOnFocusLossKey, value); ApplyFocusPause(); }
    }

    /// <summary>"Kmh" or "Mph".</summary>
    public static string SpeedUnit
    {
        get => ObscuredPrefs.GetString(SpeedUnitKey, "Kmh") == "Mph" ? "Mph" : "Kmh";
        set { ObscuredPrefs.SetString(SpeedUnitKey, value == "Mph" ? "Mph" : "Kmh"); ApplySpeedUnit(); }
    }

    /// <summary>Whether adverts are shown; kept by the ads subsystem, which grants rewards at once while they are off.</summary>
    public static bool AdvertsOn
    {
        get => !Ads.AdSettings.AdvertsOff;
        set => Ads.AdSettings.AdvertsOff = !value;
    }

    /// <summary>Stick travel (0 to 0.5) that counts as centred.</summary>
    public static float PadDeadZone
    {
        get
        {
            float v = ObscuredPrefs.GetFloat(DeadZoneKey, 0.15f);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, MaxDeadZone) : 0.15f;
        }
        set => ObscuredPrefs.SetFloat(DeadZoneKey, float.IsFinite(value) ? Math.Clamp(value, 0f, MaxDeadZone) : 0.15f);
    }

    /// <summary>Multiplier of the gamepad's steering (0.5 to 2).</summary>
    public static float PadSteering
    {
        get
        {
            float v = ObscuredPrefs.GetFloat(PadSteeringKey, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, MinPadSteering, MaxPadSteering) : 1f;
        }
        set => ObscuredPrefs.SetFloat(PadSteeringKey, float.IsFinite(value) ? Math.Clamp(value, MinPadSteering, MaxPadSteering) : 1f);
    }

    /// <summary>A stick value with the dead zone taken out and the rest rescaled to the full range.</summary>
    public static float ApplyDeadZone(float value, float deadZone)
    {
        float a = MathF.Abs(value);
        if (a <= deadZone || deadZone >= 1f) return 0f;
        return MathF.Sign(value) * Math.Min(1f, (a - deadZone) / (1f - deadZone));
    }

    /// <summary>Puts every stored desktop setting into effect (scene start).</summary>
    public static void ApplyAll()
    {
        ApplyVSync();
        ApplyFrameCap();
        ApplyUiScale();
        ApplySpeedUnit();
        ApplyFocusPause();
    }

    private static void ApplyFocusPause() => Application.RunInBackground = !PauseOnFocusLoss;

    private static void ApplyVSync() => QualitySettings.VSyncCount = VSync ? 1 : 0;

    private static void ApplyFrameCap()
    {
        int cap = FrameCap;
        Application.TargetFrameRate = cap > 0 ? cap : -1;
    }

    private static void ApplySpeedUnit() =>
        VehicleSettings.Instance.units = SpeedUnit == "Mph" ? VehicleSpeedUnit.Mph : VehicleSpeedUnit.Kmh;

    /// <summary>Larger UI is the same layout on a smaller reference canvas.</summary>
    public static void ApplyUiScale()
    {
        float s = UiScale;
        foreach (var c in RootCanvases())
        {
            c.ReferenceResolution = new System.Numerics.Vector2(1920f / s, 1080f / s);
            foreach (var f in c.GetComponentsInChildren<FitToCanvas>(true)) f.Refit();
        }
    }

    /// <summary>
    /// The parentless canvases: the active scene's, shown or not, and the live ones kept across scenes
    /// (the advert overlay). Only the interface is walked, not the tens of thousands of map objects.
    /// </summary>
    public static List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
        {
            if (root.GetComponent<Canvas>() is { } c) list.Add(c);
        }
        foreach (var c in EngineContext.Current.Ui.Canvases)
        {
            if (c.Transform.Parent is null && !list.Contains(c)) list.Add(c);
        }
        return list;
    }
}
