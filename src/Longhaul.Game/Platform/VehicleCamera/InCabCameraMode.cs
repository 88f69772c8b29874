using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Platform.VehicleCamera;

/// <summary>
/// The driver's seat: the camera sits at the vehicle's "CameraPos" and looks around while the mouse
/// button or a finger drags, drifting back to straight ahead when let go. While active it tells the
/// vehicle that the view is inside the cab.
/// </summary>
public sealed class InCabCameraMode : CameraModeBase
{
    public const string CameraPosName = "CameraPos";

    /// <summary>Degrees per mouse-axis unit and per dragged pixel.</summary>
    public float mouseSpeed = 3f;
    public float touchSpeed = 0.25f;
    public float maxYaw = 130f;
    public float minPitch = -35f;
    public float maxPitch = 40f;

    /// <summary>Rate at which the view returns ahead once released (per second); 0 keeps it.</summary>
    public float returnRate = 1.5f;

    /// <summary>Whether a drag may turn the view this frame (the game gates it with its touch area); null allows all.</summary>
    public Func<bool>? lookGate;

    [NonSerialized] private bool pressOnUi;
    [NonSerialized] private float yaw;
    [NonSerialized] private float pitch;
    [NonSerialized] private Transform? seatOf;
    [NonSerialized] private Transform? seat;
    [NonSerialized] private ICabViewTarget? flagged;

    public float Yaw => yaw;
    public float Pitch => pitch;

    /// <summary>The seat the camera uses for the current target (its "CameraPos", or the target itself).</summary>
    public Transform? Seat => seat;

    public override void OnEnabled(Transform self, Transform? target)
    {
        yaw = 0f;
        pitch = 0f;
        SetFlag(target, true);
    }

    public override void OnDisabled(Transform self, Transform? target)
    {
        SetFlag(target, false);
    }

    public override void OnTargetChanged(Transform self, Transform? previous, Transform? current)
    {
        SetFlag(previous, false);
        SetFlag(current, true);
    }

    private void SetFlag(Transform? target, bool inCab)
    {
        if (!inCab)
        {
            if (flagged is not null && !(flagged is EngineObject eo && eo.IsDestroyed)) flagged.SetCabView(false);
            flagged = null;
            return;
        }
        if (target is null || target.IsDestroyed) return;
        var v = target.GameObject.GetComponent<ICabViewTarget>() ?? target.GameObject.GetComponentInParent<ICabViewTarget>(true);
        if (v is null) return;
        if (flagged is not null && !ReferenceEquals(flagged, v)) flagged.SetCabView(false);
        flagged = v;
        v.SetCabView(true);
    }

    public override void Update(Transform self, Transform target, Vector3 targetOffset, float z)
    {
        if (!ReferenceEquals(seatOf, target) || seat is null || seat.IsDestroyed)
        {
            seatOf = target;
            seat = FindByName(target, CameraPosName) ?? target;
        }
        Look();
        self.Position = seat.Position;
        self.Rotation = seat.Rotation * QuaternionUtil.Euler(pitch, yaw, 0f);
    }

    private void Look()
    {
        bool allowed = lookGate is null || lookGate();
        bool dragging = false;
        var events = EventSystem.Current;
        if (Input.TouchCount == 1)
        {
            var t = Input.GetTouch(0);
            // A finger that came down on a control (a pedal, a button) drives that control, not the view.
            if (t.Phase == TouchPhase.Began) pressOnUi = events.IsPointerOverGameObject(t.FingerId);
            if (allowed && !pressOnUi)
            {
                if (t.Phase == TouchPhase.Moved)
                {
                    yaw += t.DeltaPosition.X * touchSpeed;
                    // Screen y grows downwards: dragging down tilts the view down.
                    pitch += t.DeltaPosition.Y * touchSpeed;
                }
                dragging = true;
            }
        }
        else if (Input.GetMouseButton(0))
        {
            if (Input.GetMouseButtonDown(0)) pressOnUi = events.IsPointerOverGameObject();
            if (allowed && !pressOnUi)
            {
                yaw += Input.GetAxis("Mouse X") * mouseSpeed;
                pitch -= Input.GetAxis("Mouse Y") * mouseSpeed;
                dragging = true;
            }
        }
        yaw = Mathf.Clamp(yaw, -maxYaw, maxYaw);
        pitch = Mathf.Clamp(pitch, minPitch, maxPitch);
        if (!dragging && returnRate > 0f)
        {
            float k = Mathf.Clamp01(returnRate * Time.DeltaTime);
            yaw = Mathf.Lerp(yaw, 0f, k);
            pitch = Mathf.Lerp(pitch, 0f, k);
        }
    }

    /// <summary>Depth-first search below a transform for a child of that name.</summary>
    internal static Transform? FindByName(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.GameObject.Name == name) return c;
        }
        for (int i = 0; i < root.ChildCount; i++)
        {
            var found = FindByName(root.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }
}
