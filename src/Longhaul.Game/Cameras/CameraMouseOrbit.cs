using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.VehicleCamera;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Cameras;

/// <summary>
/// The game's chase camera (mode 1 of the vehicle camera): behind and above the truck, turned and tilted
/// by dragging on the orbit area, zoomed by pinching or the wheel. A coupled trailer pushes the camera
/// back while it looks along the trailer; the further out the camera, the higher its lowest tilt.
/// Nothing solid stands between it and the truck: a wall or a tunnel's bore pulls it in along its line
/// to the truck, and the rig's own bodies (a swung trailer, the cab) tilt it up over them. Both are
/// offsets on top of the player's angles and distance, so a drag is never undone, and they ease back
/// once the way is clear.
/// </summary>
public sealed class CameraMouseOrbit : CameraModeBase, Core.IOrbitCamera
{
    public float distance = 10f;
    public float minDistance = 5f;
    public float maxDistance = 50f;
    public float minVerticalAngle = -20f;
    public float maxVerticalAngle = 80f;
    public float horizontalSpeed = 5f;
    public float verticalSpeed = 2.5f;
    public float orbitDamping = 4f;
    public float distanceSpeed = 10f;
    public float distanceDamping = 4f;
    public float trailerMinDistance = 15f;
    public bool orbit = true;

    /// <summary>The on-screen area a drag must start on.</summary>
    public PressButton? orbitArea;

    /// <summary>How far above the road the camera stays at least (m).</summary>
    public float groundClearance = 0.4f;

    public float m_orbitX;
    public float m_orbitY;
    public float x;
    public float y;
    public float m_orbitDistance;
    public float wantedYawRotationAngle;
    public float orjYlimit;
    public Quaternion CurrentRotation = Quaternion.Identity;
    public float _horizontalSpeed;
    public float _verticalSpeed;
    public bool isTrailerAttached = true;
    public Transform? trailer;
    public float _distance;
    public bool isEditor;
    public Touch t;

    /// <summary>Room kept around the camera (m): the near plane's corners at the usual field of view, and a little.</summary>
    public float clearRadius = 0.5f;
    /// <summary>Extra room the tilt over the rig aims for, so it eases up before the camera touches.</summary>
    public float liftMargin = 0.7f;
    /// <summary>Tilt added over the rig (degrees), and how far the line to the truck is clear (m).</summary>
    public float rigLift;
    public float clearDistance = float.MaxValue;

    [NonSerialized] private bool rightDragOnArea;
    [NonSerialized] private readonly int groundMask = LayerMask.GetMask("Road", "Default", "World", "Props");
    /// <summary>The player's truck and trailer.</summary>
    [NonSerialized] private readonly int rigMask = LayerMask.GetMask("Vehicle", "Trailer");
    /// <summary>
    /// The world's solid static parts a camera must not pass into: buildings, tunnel bores and portals.
    /// The ground is left to the lift onto the road, so a low tilt still slides up the surface.
    /// </summary>
    [NonSerialized] private readonly int solidMask = LayerMask.GetMask("Buildings");

    [NonSerialized] private Transform? trailerBody;
    [NonSerialized] private Bounds trailerBox;

    private const float LiftStep = 3f;

    public override void Initialize(Transform self)
    {
        isEditor = Application.IsEditor;
        orjYlimit = minVerticalAngle;
        SetTrailer();
        m_orbitDistance = isTrailerAttached ? distance + _distance : distance;
        m_orbitX = 0f;
        m_orbitY = 15f;
        x = 0f;
        y = 15f;
        var truck = Controller?.target;
        wantedYawRotationAngle = truck is null ? 0f : truck.EulerAngles.Y;
        SetResolution(Prefs.Resolution);
    }

    /// <summary>Drag speeds for a render-size divisor: a smaller picture means fewer pixels per swipe.</summary>
    float Core.IOrbitCamera.distance => distance;
    float Core.IOrbitCamera._distance => _distance;
    void Core.IOrbitCamera.ScaleSpeeds(float resolution) => SetResolution(resolution);

    public void SetResolution(float resolution)
    {
        _horizontalSpeed = horizontalSpeed * resolution;
        _verticalSpeed = verticalSpeed * resolution;
    }

    /// <summary>Looks again for the coupled trailer of the current job.</summary>
    public void SetTrailer()
    {
        var go = GameObject.FindWithTag("Trailer");
        MeasureTrailerBody(go);
        if (go is not null && Prefs.IsTrailerContacted)
        {
            trailer = go.Transform;
            isTrailerAttached = true;
            var tc = go.GetComponent<Trailer>();
            if (tc is not null) trailerMinDistance = tc.minCameraDistance;
            _distance = trailerMinDistance - trailerMinDistance * 20f / 100f;
        }
        else
        {
            isTrailerAttached = false;
            _distance = 0f;
        }
    }

    public override void Update(Transform self, Transform target, Vector3 targetOffset, float z)
    {
        if (target is null || !orbit) return;
        float dt = Time.DeltaTime;

        ReadTouches();
        ReadMouse();

        m_orbitY = Math.Clamp(m_orbitY, minVerticalAngle, maxVerticalAngle);
        distance = Math.Clamp(distance, minDistance, maxDistance);

        x = Mathf.Lerp(x, m_orbitX, dt * 10f);
        y = Mathf.Lerp(y, m_orbitY, dt * 10f);

        if (isTrailerAttached && trailer is not null && !trailer.IsDestroyed)
        {
            float delta = self.LocalEulerAngles.Y - trailer.LocalEulerAngles.Y;
            if (delta > 360f || delta < 0f) delta = MathF.Abs(delta) % 360f;
            if (delta > 180f) delta = 360f - delta;
            float k = Math.Clamp(delta / 180f * 350f, 20f, 100f);
            _distance = trailerMinDistance - k * trailerMinDistance / 100f;
        }

        m_orbitDistance = Mathf.Lerp(m_orbitDistance, distance + _distance, distanceDamping * 3f * dt);
        minVerticalAngle = Mathf.Lerp(minVerticalAngle, orjYlimit + (distance + _distance) * 0.45f, dt * distanceSpeed * 10f);
        wantedYawRotationAngle = Mathf.LerpAngle(wantedYawRotationAngle, target.EulerAngles.Y, orbitDamping * dt);

        float yaw = wantedYawRotationAngle + x;
        float wantedLift = LiftOverRig(target.Position, yaw);
        // Up quickly, back down gently.
        float lift = Mathf.Lerp(rigLift, wantedLift, (wantedLift > rigLift ? 8f : 1.5f) * dt);
        if (MathF.Abs(lift - wantedLift) < 0.01f) lift = wantedLift;
        float reach = Place(target.Position, yaw, lift, out var pos);
        // The easing must never carry the camera into the rig: hold the last tilt, or take the clear one at once.
        if (lift != wantedLift && InsideRig(pos, clearRadius))
        {
            if (lift < rigLift && !InsideRig(Placed(target.Position, yaw, rigLift), clearRadius)) lift = rigLift;
            else lift = wantedLift;
            reach = Place(target.Position, yaw, lift, out pos);
        }
        rigLift = lift;
        // A wall pulls the camera in at once; the way out again is eased.
        if (reach < clearDistance) clearDistance = reach;
        else
        {
            clearDistance = Mathf.Lerp(clearDistance, reach, 3f * dt);
            if (reach - clearDistance < 0.01f) clearDistance = reach;
        }
        CurrentRotation = QuaternionUtil.Euler(Pitch(rigLift), yaw, 0f);
        self.Rotation = Quaternion.Slerp(self.Rotation, CurrentRotation, Mathf.Clamp01(dt * 7f));
        self.Position = pos;
    }

    /// <summary>Where the camera stands at a tilt over the rig: as far out as the world lets it and the eased pull-in allows.</summary>
    private float Place(Vector3 truck, float yaw, float lift, out Vector3 pos)
    {
        var rotation = QuaternionUtil.Euler(Pitch(lift), yaw, 0f);
        float reach = Reach(truck, rotation, m_orbitDistance, out var pivot, out var back);
        pos = KeepAboveGround(pivot + back * MathF.Min(clearDistance, reach), truck.Y);
        return reach;
    }

    private Vector3 Placed(Vector3 truck, float yaw, float lift)
    {
        Place(truck, yaw, lift, out var pos);
        return pos;
    }

    private float Pitch(float lift) => MathF.Min(y + lift, MathF.Max(y, maxVerticalAngle));

    /// <summary>
    /// How far back along the rotation the camera can stand before the world's solid parts: a sphere of
    /// the clear radius swept out from the point it orbits (1.2 m over the truck's origin, inside the truck).
    /// </summary>
    private float Reach(Vector3 truck, Quaternion rotation, float wanted, out Vector3 pivot, out Vector3 back)
    {
        pivot = truck + Vector3.Transform(new Vector3(0f, 1.2f, 0f), rotation);
        back = Vector3.Transform(-Vector3.UnitZ, rotation);
        if (wanted <= 0f) return 0f;
        if (Physics.SphereCast(pivot, clearRadius, back, out var hit, wanted, solidMask, QueryTriggerInteraction.Ignore))
            return MathF.Max(0f, hit.Distance);
        return wanted;
    }

    private bool InsideRig(Vector3 at, float radius)
    {
        if (Physics.CheckSphere(at, radius, rigMask, QueryTriggerInteraction.Ignore)) return true;
        var body = trailerBody;
        if (body is null || body.IsDestroyed || !body.GameObject.ActiveInHierarchy) return false;
        // Distance from the box, in the trailer's frame (its scale is 1).
        var l = body.InverseTransformPoint(at) - trailerBox.Center;
        var q = Vector3.Max(new Vector3(MathF.Abs(l.X), MathF.Abs(l.Y), MathF.Abs(l.Z)) - trailerBox.Extents, Vector3.Zero);
        return q.LengthSquared() < radius * radius;
    }

    /// <summary>
    /// The trailer's body as drawn, a box in its own frame: its hull collider stops short over the
    /// tractor, where the front of the box still overhangs the fifth wheel.
    /// </summary>
    private void MeasureTrailerBody(GameObject? go)
    {
        trailerBody = null;
        if (go is null) return;
        var toTrailer = go.Transform.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var mf in go.GetComponentsInChildren<MeshFilter>())
        {
            if (mf.SharedMesh is not { } mesh) continue;
            var b = mesh.Bounds;
            var m = mf.Transform.LocalToWorldMatrix * toTrailer;
            for (int i = 0; i < 8; i++)
            {
                var c = b.Center + new Vector3((i & 1) == 0 ? -b.Extents.X : b.Extents.X, (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y, (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                var p = Vector3.Transform(c, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) return;
        trailerBox = new Bounds((min + max) * 0.5f, max - min);
        trailerBody = go.Transform;
    }

    /// <summary>The least tilt, in steps, that keeps the camera off the truck's and trailer's bodies with room to spare.</summary>
    private float LiftOverRig(Vector3 truck, float yaw)
    {
        float room = clearRadius + liftMargin;
        float top = MathF.Max(0f, maxVerticalAngle - y);
        for (float lift = 0f; ; lift += LiftStep)
        {
            if (lift > top) lift = top;
            var rotation = QuaternionUtil.Euler(Pitch(lift), yaw, 0f);
            float reach = Reach(truck, rotation, m_orbitDistance, out var pivot, out var back);
            var at = KeepAboveGround(pivot + back * reach, truck.Y);
            if (!InsideRig(at, room) || lift >= top) return lift;
        }
    }

    /// <summary>A low tilt on a slope or a hump would put the camera under the road: lift it onto the surface.</summary>
    private Vector3 KeepAboveGround(Vector3 pos, float truckY)
    {
        // Probe down from no higher than the truck's own level, so a bridge above does not count.
        float top = MathF.Max(pos.Y, truckY + 1.2f) + 1f;
        var from = new Vector3(pos.X, top, pos.Z);
        if (Physics.Raycast(from, -Vector3.UnitY, out var hit, top - pos.Y + 50f, groundMask, QueryTriggerInteraction.Ignore))
        {
            float floor = hit.Point.Y + groundClearance;
            if (pos.Y < floor) pos.Y = floor;
        }
        return pos;
    }

    private bool AreaPressed => orbitArea is not null && orbitArea.IsPressed;

    private void ReadTouches()
    {
        int count = Input.TouchCount;
        if (count == 1)
        {
            t = Input.GetTouch(0);
            if (AreaPressed && t.Phase == TouchPhase.Moved) Drag(t.DeltaPosition);
        }
        else if (count == 2)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            bool pressed = AreaPressed;
            bool am = pressed && a.Phase == TouchPhase.Moved;
            bool bm = pressed && b.Phase == TouchPhase.Moved;
            if (am && bm)
            {
                float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
                float now = Vector2.Distance(a.Position, b.Position);
                distance += (before - now) * 0.1f;
            }
            else if (am)
            {
                t = a;
                Drag(a.DeltaPosition);
            }
            else if (bm)
            {
                t = b;
                Drag(b.DeltaPosition);
            }
        }
    }

    private void Drag(Vector2 delta)
    {
        m_orbitX += delta.X * _horizontalSpeed * 0.065f;
        m_orbitY -= delta.Y * _verticalSpeed * 0.065f;
    }

    /// <summary>
    /// The mouse: in development runs the primary button drags by the mouse axes; on the desktop the left
    /// button already arrives as the first touch, so the right button drags too (from a press on the
    /// area), and the wheel zooms.
    /// </summary>
    private void ReadMouse()
    {
        if (Input.GetMouseButtonDown(1)) rightDragOnArea = OverArea(Input.MousePosition);
        if (!Input.GetMouseButton(1)) rightDragOnArea = false;
        bool drag = (isEditor && Input.GetMouseButton(0) && AreaPressed) || rightDragOnArea;
        if (drag)
        {
            m_orbitX += Input.GetAxis("Mouse X") * _horizontalSpeed;
            m_orbitY -= Input.GetAxis("Mouse Y") * _verticalSpeed;
        }
        distance -= Input.GetAxis("Mouse ScrollWheel") * distanceSpeed;
    }

    private bool OverArea(Vector2 screenPoint)
    {
        if (orbitArea is null || !orbitArea.IsActiveAndEnabled) return false;
        return orbitArea.Transform is RectTransform rt && RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint);
    }
}
