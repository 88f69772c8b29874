using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Cameras;

/// <summary>
/// The job market's map picture: dragging on it pans the map camera over the map plane, two fingers or
/// the wheel zoom by the field of view, and the reachable area grows as the view narrows.
/// </summary>
public sealed class OrbitMap : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float m_orbitX = 1039f;
    public float m_orbitY = -1065f;
    public float distance = 70f;
    public readonly float MinD = 40f, MaxD = 60f;
    public readonly float MinX = 700f, MaxX = 1200f;
    public readonly float MinY = -1500f, MaxY = -1245f;
    public float horizontalSpeed = 20f;
    public float verticalSpeed = 20f;
    public float distanceSpeed = 50f;
    public Transform? NavCam;
    public bool clicked;

    /// <summary>Mouse axes with the primary button (development runs); on the desktop the left button arrives as the first touch.</summary>
    public bool isEditor;

    /// <summary>Shortest pause between two pictures of the map, in real seconds (the panel is open while the game is paused).</summary>
    public float refreshInterval = 0.25f;

    [NonSerialized] private Camera? mapCamera;
    [NonSerialized] private Transform? mapCameraOf;
    [NonSerialized] private Vector3 renderedAt = new(float.NaN);
    [NonSerialized] private float renderedFov = float.NaN;
    [NonSerialized] private float lastRender = float.NegativeInfinity;

    protected override void Awake()
    {
        isEditor = Application.IsEditor;
        m_orbitX = 1039f;
        m_orbitY = -1065f;
        distance = 70f;
        SetOrbit();
    }

    public void OnPointerDown(PointerEventData eventData) => clicked = true;

    public void OnPointerUp(PointerEventData eventData) => clicked = false;

    // A panel closed under a held finger sends no release: without this the next opening would pan
    // with touches anywhere on the screen.
    protected override void OnDisable() => clicked = false;

    protected override void Update()
    {
        if (isEditor)
        {
            if (Input.GetMouseButton(0) && clicked)
            {
                m_orbitX -= Input.GetAxis("Mouse X") * horizontalSpeed;
                m_orbitY -= Input.GetAxis("Mouse Y") * verticalSpeed;
            }
            distance -= Input.GetAxis("Mouse ScrollWheel") * 10f * distanceSpeed;
        }
        else if (MouseOverPicture())
        {
            // On the desktop the wheel zooms the map while the pointer is over it.
            distance -= Input.GetAxis("Mouse ScrollWheel") * 10f * distanceSpeed;
        }
        if (clicked) ReadTouches();
        SetOrbit();
    }

    private void ReadTouches()
    {
        int count = Input.TouchCount;
        if (count == 1)
        {
            var t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Moved) Pan(t.DeltaPosition);
        }
        else if (count == 2)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            bool am = a.Phase == TouchPhase.Moved, bm = b.Phase == TouchPhase.Moved;
            if (am && bm)
            {
                float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
                float now = Vector2.Distance(a.Position, b.Position);
                distance += (before - now) * 0.6f;
            }
            else if (am) Pan(a.DeltaPosition);
            else if (bm) Pan(b.DeltaPosition);
        }
    }

    private void Pan(Vector2 delta)
    {
        m_orbitX -= delta.X * horizontalSpeed * 0.1f;
        m_orbitY -= delta.Y * verticalSpeed * 0.1f;
    }

    private bool MouseOverPicture() =>
        Transform is RectTransform rt && RectTransformUtility.RectangleContainsScreenPoint(rt, Input.MousePosition);

    /// <summary>Applies the zoom and its widening limits and moves the map camera.</summary>
    public void SetOrbit()
    {
        distance = Math.Clamp(distance, MinD, MaxD);
        float z = (MaxD - distance) / (MaxD - MinD) * 100f;
        m_orbitX = Math.Clamp(m_orbitX, MinX - 7f * z, MaxX);
        m_orbitY = Math.Clamp(m_orbitY, MinY - 2f * z, MaxY + 8f * z);
        var rig = NavCam;
        if (rig is null || rig.IsDestroyed) return;
        var lp = rig.LocalPosition;
        rig.LocalPosition = new Vector3(m_orbitX, m_orbitY, lp.Z);
        var cam = MapCamera(rig);
        if (cam is not null) cam.FieldOfView = distance;
    }

    private Camera? MapCamera(Transform rig)
    {
        if (!ReferenceEquals(mapCameraOf, rig) || mapCamera is null || mapCamera.IsDestroyed)
        {
            mapCameraOf = rig;
            mapCamera = rig.Find("MenuNavCam")?.GameObject.GetComponent<Camera>();
        }
        return mapCamera;
    }

    /// <summary>
    /// The map camera has a texture, so it draws only when asked: once the view has moved, and now and
    /// then for what moves on the map.
    /// </summary>
    protected override void LateUpdate()
    {
        var rig = NavCam;
        if (rig is null || rig.IsDestroyed) return;
        var cam = MapCamera(rig);
        if (cam is null || cam.TargetTexture is null) return;
        float now = Time.RealtimeSinceStartup;
        bool moved = rig.Position != renderedAt || cam.FieldOfView != renderedFov;
        if (!moved && now - lastRender < refreshInterval) return;
        renderedAt = rig.Position;
        renderedFov = cam.FieldOfView;
        lastRender = now;
        cam.Render();
    }
}
