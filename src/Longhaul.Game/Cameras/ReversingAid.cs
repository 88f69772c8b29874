using System.Collections;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Cameras;

/// <summary>
/// A help for backing a trailer, off unless the player switches it on (its key, or the plain-store
/// setting <see cref="SettingKey"/> = 1): while the rig reverses with a coupled trailer, the trailer's
/// wheel tracks for the current steering angle are drawn on the road, and a top-down view of truck,
/// trailer and bay is shown in a corner. The tracks come from <see cref="RigPathPredictor"/>.
/// </summary>
public sealed class ReversingAid : Behaviour
{
    public const string SettingKey = "ReversingAid";

    public KeyCode toggleKey = KeyCode.K;
    public CarController? car;
    public Trailer? trailer;

    /// <summary>The predicted stretch (m of the trailer's travel) and the spacing of its points.</summary>
    public float pathLength = 15f;
    public float pathSpacing = 0.5f;
    public float trackHalfWidth = 1.05f;
    public float lineWidth = 0.18f;

    /// <summary>The corner picture and the camera that draws it from above.</summary>
    public RawImage? cornerView;
    public Camera? topCamera;
    public float viewSize = 24f;
    public float viewHeight = 40f;

    /// <summary>The drawn tracks, an object at the world's origin whose mesh is rewritten in place.</summary>
    public MeshRenderer? pathRenderer;

    [NonSerialized] private WaitForSeconds? refreshWait;
    [NonSerialized] private bool on;
    [NonSerialized] private bool showing;
    [NonSerialized] private Vector3[] points = Array.Empty<Vector3>();
    [NonSerialized] private Vector3[] vertices = Array.Empty<Vector3>();
    [NonSerialized] private Mesh? mesh;
    [NonSerialized] private int pointCount;
    [NonSerialized] private readonly int groundMask = LayerMask.GetMask("Road", "Default", "World");

    /// <summary>Switched on by the player (saved).</summary>
    public bool IsOn => on;

    /// <summary>The tracks and the corner view are up (reversing with a trailer while switched on).</summary>
    public bool IsShowing => showing;

    /// <summary>The last predicted trailer-axle path, from the axle backwards.</summary>
    public ReadOnlySpan<Vector3> PredictedPath => points.AsSpan(0, pointCount);

    protected override void Awake()
    {
        refreshWait = new WaitForSeconds(0.1f);
        on = forcedOn || PlayerPrefs.GetInt(SettingKey, 0) == 1;
        if (mesh is null) Allocate();
    }

    private void Allocate()
    {
        int n = Math.Max(2, (int)MathF.Ceiling(pathLength / MathF.Max(pathSpacing, 0.05f)) + 1);
        points = new Vector3[n];
        // Two tracks, each a strip of quads along the points.
        vertices = new Vector3[n * 4];
        var tris = new int[(n - 1) * 12];
        int k = 0;
        for (int side = 0; side < 2; side++)
        {
            int b = side * n * 2;
            for (int i = 0; i + 1 < n; i++)
            {
                int a0 = b + i * 2, a1 = a0 + 1, c0 = a0 + 2, c1 = a0 + 3;
                // Clockwise seen from above, whichever way the path runs: the right edge is always 'across'.
                tris[k++] = a0; tris[k++] = c0; tris[k++] = a1;
                tris[k++] = a1; tris[k++] = c0; tris[k++] = c1;
            }
        }
        mesh = new Mesh { Name = "Reversing tracks", Vertices = vertices, Triangles = tris, Normals = Fill(n * 4, Vector3.UnitY) };
    }

    private static Vector3[] Fill(int n, Vector3 v)
    {
        var a = new Vector3[n];
        Array.Fill(a, v);
        return a;
    }

    /// <summary>The mesh the tracks are drawn with (the wiring gives it to the path's renderer).</summary>
    public Mesh PathMesh
    {
        get
        {
            // A scene being built wakes its objects only when it is done; the wiring needs the mesh before.
            if (mesh is null) Allocate();
            return mesh!;
        }
    }

    protected override void OnEnable()
    {
        StopAllCoroutines();
        StartCoroutine(RefreshLoop());
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        Show(false);
    }

    /// <summary>Switches the aid on or off and keeps the choice.</summary>
    public void SetOn(bool value)
    {
        on = value;
        PlayerPrefs.SetInt(SettingKey, value ? 1 : 0);
        if (!value) Show(false);
    }

    /// <summary>Switches it on for this run only (development scenes), leaving the player's setting alone.</summary>
    internal void SwitchOnUnsaved() => on = forcedOn = true;

    [NonSerialized] private bool forcedOn;

    /// <summary>Looks again for the trailer the truck tows (after coupling, or a job's end).</summary>
    public void SetTrailer()
    {
        trailer = null;
        if (car is null) return;
        var go = GameObject.FindWithTag("Trailer");
        var t = go?.GetComponent<Trailer>();
        if (t is not null && t.attached && ReferenceEquals(t.carController, car)) trailer = t;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(toggleKey)) SetOn(!on);
    }

    private bool Wanted()
    {
        if (!on || car is null || car.IsDestroyed) return false;
        if (trailer is null || trailer.IsDestroyed || !trailer.attached || !ReferenceEquals(trailer.carController, car)) return false;
        return car.direction < 0;
    }

    private IEnumerator RefreshLoop()
    {
        while (true)
        {
            if (on && car is not null && car.direction < 0 && (trailer is null || trailer.IsDestroyed || !trailer.attached)) SetTrailer();
            bool want = Wanted();
            Show(want);
            if (want) Refresh();
            yield return refreshWait;
        }
    }

    private void Show(bool value)
    {
        showing = value;
        if (pathRenderer is not null && !pathRenderer.IsDestroyed && pathRenderer.GameObject.ActiveSelf != value) pathRenderer.GameObject.SetActive(value);
        if (cornerView is not null && !cornerView.IsDestroyed && cornerView.GameObject.ActiveSelf != value) cornerView.GameObject.SetActive(value);
    }

    /// <summary>Predicts the path, lays the tracks on the road and draws the corner view.</summary>
    internal void Refresh()
    {
        if (car is null || trailer is null || mesh is null) return;
        if (!RigPathPredictor.TryRead(car, trailer, out var rig)) return;
        pointCount = RigPathPredictor.Predict(rig, RigPathPredictor.SteeringAngle(car), reverse: true, pathSpacing, points, trailer.maxYaw);
        LayTracks(rig);
        DrawCornerView(rig);
    }

    private void LayTracks(in RigPathPredictor.Rig rig)
    {
        int n = points.Length;
        float y = rig.RearAxle.Y;
        for (int side = 0; side < 2; side++)
        {
            float offset = side == 0 ? -trackHalfWidth : trackHalfWidth;
            int b = side * n * 2;
            for (int i = 0; i < n; i++)
            {
                // Points past a jackknife repeat the last one, so the strip just ends there.
                int j = Math.Min(i, pointCount - 1);
                var p = points[j];
                var dir = j + 1 < pointCount ? points[j + 1] - points[j] : j > 0 ? points[j] - points[j - 1] : -RigPathPredictor.Forward(rig.TrailerHeading);
                dir.Y = 0f;
                float len = dir.Length();
                dir = len > 1e-5f ? dir / len : -RigPathPredictor.Forward(rig.TrailerHeading);
                var across = new Vector3(dir.Z, 0f, -dir.X);
                var centre = p + across * offset;
                centre.Y = GroundAt(centre, y) + 0.04f;
                vertices[b + i * 2] = centre - across * (lineWidth * 0.5f);
                vertices[b + i * 2 + 1] = centre + across * (lineWidth * 0.5f);
            }
        }
        mesh!.Vertices = vertices;
        mesh.RecalculateBounds();
    }

    private float GroundAt(Vector3 p, float fallback)
    {
        var from = new Vector3(p.X, fallback + 2f, p.Z);
        return Physics.Raycast(from, -Vector3.UnitY, out var hit, 6f, groundMask, QueryTriggerInteraction.Ignore) ? hit.Point.Y : fallback;
    }

    private void DrawCornerView(in RigPathPredictor.Rig rig)
    {
        var cam = topCamera;
        if (cam is null || cam.IsDestroyed) return;
        // Centred between the truck's rear axles and the end of the predicted path, turned with the trailer.
        var end = points[Math.Max(pointCount - 1, 0)];
        var mid = (rig.RearAxle + end) * 0.5f;
        var t = cam.Transform;
        t.Position = new Vector3(mid.X, rig.RearAxle.Y + viewHeight, mid.Z);
        t.Rotation = QuaternionUtil.Euler(90f, rig.TrailerHeading * Mathf.Rad2Deg, 0f);
        cam.Orthographic = true;
        cam.OrthographicSize = viewSize * 0.5f;
        cam.Render();
    }
}
