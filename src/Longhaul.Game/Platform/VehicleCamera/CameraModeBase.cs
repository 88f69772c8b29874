using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.VehicleCamera;

/// <summary>
/// One way of placing the main camera around the vehicle. The controller calls <see cref="Initialize"/>
/// once, before the mode's first frame, and <see cref="Update"/> every frame while the mode is active;
/// <see cref="OnEnabled"/> and <see cref="OnDisabled"/> when the mode becomes active or stops being so.
/// </summary>
public abstract class CameraModeBase
{
    /// <summary>The controller this mode belongs to; set when the mode is added.</summary>
    public VehicleCameraController? Controller { get; internal set; }

    public bool IsInitialized { get; internal set; }

    /// <summary>Set-up with the camera's transform, once.</summary>
    public virtual void Initialize(Transform self)
    {
    }

    /// <summary>Places the camera for this frame.</summary>
    public virtual void Update(Transform self, Transform target, Vector3 targetOffset, float z)
    {
    }

    /// <summary>The mode became the active one (or the controller was enabled with it active).</summary>
    public virtual void OnEnabled(Transform self, Transform? target)
    {
    }

    /// <summary>The mode stopped being active (or the controller was disabled).</summary>
    public virtual void OnDisabled(Transform self, Transform? target)
    {
    }

    /// <summary>The followed vehicle was replaced while this mode was active.</summary>
    public virtual void OnTargetChanged(Transform self, Transform? previous, Transform? current)
    {
    }
}
