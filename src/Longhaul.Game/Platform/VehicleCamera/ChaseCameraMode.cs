using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.VehicleCamera;

/// <summary>
/// Follows the vehicle from behind and above, swinging round smoothly as it turns. The default mode 1
/// (until the game installs its orbit mode) and, set higher and further back, mode 2.
/// </summary>
public sealed class ChaseCameraMode : CameraModeBase
{
    public float distance = 11f;
    public float height = 4f;
    public float lookHeight = 1.6f;

    /// <summary>Rate at which the camera swings round behind the vehicle's heading.</summary>
    public float damping = 4f;

    [NonSerialized] private float yaw;
    [NonSerialized] private bool snapped;

    public override void Initialize(Transform self) => snapped = false;

    public override void OnEnabled(Transform self, Transform? target) => snapped = false;

    public override void Update(Transform self, Transform target, Vector3 targetOffset, float z)
    {
        float heading = target.EulerAngles.Y;
        yaw = snapped ? Mathf.LerpAngle(yaw, heading, damping * Time.DeltaTime) : heading;
        snapped = true;
        var rot = QuaternionUtil.Euler(0f, yaw, 0f);
        var pos = target.Position + Vector3.Transform(new Vector3(0f, height, -distance), rot);
        self.Position = pos;
        var look = target.Position + new Vector3(targetOffset.X, lookHeight, targetOffset.Z) - pos;
        self.Rotation = QuaternionUtil.LookRotation(look);
    }
}
