using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.VehicleCamera;

/// <summary>
/// The main camera's controller: a list of camera modes, one active, that follows <see cref="target"/>.
/// Mode 0 sits in the cab, 1 is the chase mode (the game puts its orbit mode there), 2 a high chase.
/// The camera moves in LateUpdate, after the vehicle has moved for the frame.
/// </summary>
public sealed class VehicleCameraController : Behaviour
{
    /// <summary>The followed vehicle (the truck).</summary>
    public Transform? target;

    /// <summary>Offset from the target's origin that modes aim at.</summary>
    public Vector3 targetOffset = new(0f, 1.5f, 0f);

    /// <summary>An extra offset value passed to the modes each frame; the game resets it when steering changes.</summary>
    public float auxiliaryOffset;

    /// <summary>Mode active when the controller first runs.</summary>
    public int startMode = 1;

    [NonSerialized] private readonly List<CameraModeBase> cameraModes = new();
    [NonSerialized] private int cameraMode = -1;
    [NonSerialized] private bool modeEnabled;
    [NonSerialized] private Transform? lastTarget;

    /// <summary>The modes, in index order.</summary>
    public IReadOnlyList<CameraModeBase> CameraModes
    {
        get
        {
            EnsureModes();
            return cameraModes;
        }
    }

    public int CameraModeCount
    {
        get
        {
            EnsureModes();
            return cameraModes.Count;
        }
    }

    /// <summary>Index of the active mode; setting it switches modes (out-of-range values wrap).</summary>
    public int CameraMode
    {
        get
        {
            EnsureModes();
            return cameraMode < 0 ? Math.Clamp(startMode, 0, cameraModes.Count - 1) : cameraMode;
        }
        set => SetCameraMode(value);
    }

    public CameraModeBase? ActiveMode => CameraModeCount == 0 ? null : cameraModes[CameraMode];

    /// <summary>Switches to the next mode, after the last back to 0.</summary>
    public void NextCameraMode()
    {
        EnsureModes();
        if (cameraModes.Count == 0) return;
        SetCameraMode((CameraMode + 1) % cameraModes.Count);
    }

    public void SetCameraMode(int index)
    {
        EnsureModes();
        int n = cameraModes.Count;
        if (n == 0) return;
        index = ((index % n) + n) % n;
        if (index == cameraMode) return;
        DisableActive();
        cameraMode = index;
        if (IsActiveAndEnabled) EnableActive();
    }

    /// <summary>Replaces the mode at an index (the game installs its orbit mode at 1 this way).</summary>
    public void SetMode(int index, CameraModeBase mode)
    {
        EnsureModes();
        ArgumentNullException.ThrowIfNull(mode);
        if (index < 0 || index > cameraModes.Count) throw new ArgumentOutOfRangeException(nameof(index), "No camera mode slot " + index + ".");
        bool wasActive = index == cameraMode && modeEnabled;
        if (wasActive) DisableActive();
        mode.Controller = this;
        if (index == cameraModes.Count) cameraModes.Add(mode);
        else cameraModes[index] = mode;
        if (wasActive && IsActiveAndEnabled) EnableActive();
    }

    /// <summary>The first mode of a type, or null.</summary>
    public T? GetMode<T>() where T : CameraModeBase
    {
        EnsureModes();
        foreach (var m in cameraModes)
        {
            if (m is T t) return t;
        }
        return null;
    }

    /// <summary>Clears the list so a scene can install its own modes with <see cref="SetMode"/>.</summary>
    public void ClearModes()
    {
        DisableActive();
        cameraModes.Clear();
        cameraMode = -1;
        builtDefaults = true;
    }

    [NonSerialized] private bool builtDefaults;

    private void EnsureModes()
    {
        if (builtDefaults) return;
        builtDefaults = true;
        if (cameraModes.Count > 0) return;
        AddDefault(new InCabCameraMode());
        AddDefault(new ChaseCameraMode());
        AddDefault(new ChaseCameraMode { distance = 17f, height = 8.5f, lookHeight = 1f, damping = 3f });
    }

    private void AddDefault(CameraModeBase m)
    {
        m.Controller = this;
        cameraModes.Add(m);
    }

    protected override void OnEnable()
    {
        EnsureModes();
        if (cameraMode < 0 && cameraModes.Count > 0) cameraMode = Math.Clamp(startMode, 0, cameraModes.Count - 1);
        EnableActive();
    }

    protected override void OnDisable() => DisableActive();

    protected override void LateUpdate()
    {
        if (cameraModes.Count == 0 || cameraMode < 0) return;
        var mode = cameraModes[cameraMode];
        if (!ReferenceEquals(lastTarget, target))
        {
            var previous = lastTarget;
            lastTarget = target;
            if (modeEnabled) mode.OnTargetChanged(Transform, previous, target);
        }
        if (target is null || target.IsDestroyed) return;
        if (!mode.IsInitialized)
        {
            mode.IsInitialized = true;
            mode.Initialize(Transform);
        }
        mode.Update(Transform, target, targetOffset, auxiliaryOffset);
    }

    private void EnableActive()
    {
        if (modeEnabled || cameraMode < 0 || cameraMode >= cameraModes.Count) return;
        modeEnabled = true;
        lastTarget = target;
        cameraModes[cameraMode].OnEnabled(Transform, target);
    }

    private void DisableActive()
    {
        if (!modeEnabled || cameraMode < 0 || cameraMode >= cameraModes.Count) return;
        modeEnabled = false;
        cameraModes[cameraMode].OnDisabled(Transform, lastTarget);
    }
}
