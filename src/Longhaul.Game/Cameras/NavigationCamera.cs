using System.Collections;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Cameras;

/// <summary>
/// The dashboard's navigation picture: hovers high behind the truck, swings round with its heading and
/// looks down at it, drawn about 11.5 times per second of game time, optionally with a plain
/// replacement shader.
/// </summary>
public sealed class NavigationCamera : Behaviour
{
    public Shader? navShader;
    public Camera? cam;
    public Transform? target;
    public float currentRotationAngle;
    public float distance = 80f;
    public float height = 70f;

    [NonSerialized] private WaitForSeconds? shortWait;

    protected override void Awake() => shortWait = new WaitForSeconds(0.0866667f);

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        if (navShader is not null) cam?.SetReplacementShader(navShader, "RenderType");
        var player = FindPlayer();
        if (player is not null) target = player.Transform;
        StartCoroutine(RenderLoop());
    }

    /// <summary>The truck the player drives (traffic runs without a vehicle controller of its own).</summary>
    private static CarController? FindPlayer()
    {
        var tagged = GameObject.FindGameObjectsWithTag("Player");
        foreach (var go in tagged)
        {
            var c = go.GetComponent<CarController>();
            if (c is not null) return c;
        }
        return null;
    }

    private IEnumerator RenderLoop()
    {
        while (true)
        {
            Step();
            if (cam is not null && !cam.IsDestroyed) cam.Render();
            yield return shortWait;
        }
    }

    /// <summary>Places the camera for the next picture.</summary>
    internal void Step()
    {
        var t = target;
        if (t is null || t.IsDestroyed) return;
        var self = Transform;
        currentRotationAngle = Mathf.LerpAngle(self.EulerAngles.Y, t.EulerAngles.Y, Time.DeltaTime * 15f);
        var pos = t.Position + new Vector3(0f, height, 0f);
        pos -= Vector3.Transform(Vector3.UnitZ, QuaternionUtil.Euler(0f, currentRotationAngle, 0f)) * distance;
        self.Position = pos;
        self.LookAt(t);
    }
}
