using System.Collections;
using Longhaul.Engine;

namespace Longhaul.Game.Cameras;

/// <summary>
/// A truck mirror's camera: renders itself into its texture every 0.05 s of game time instead of every
/// frame, so a mirror costs a fraction of the main view and stops with the game's clock.
/// </summary>
public sealed class MirrorCamera : Behaviour
{
    public Camera? cam;

    /// <summary>Game seconds between pictures.</summary>
    public const float Interval = 0.05f;

    /// <summary>Game seconds the first picture waits, so mirrors side by side take turns.</summary>
    public float phase;

    [NonSerialized] private WaitForSeconds? shortWait, phaseWait;

    protected override void Awake() => shortWait = new WaitForSeconds(Interval);

    protected override void OnEnable()
    {
        cam = GetComponent<Camera>();
        StopAllCoroutines();
        StartCoroutine(RenderLoop());
    }

    /// <summary>Starts the pictures again after <paramref name="delay"/> game seconds (a mirror beside another takes turns with it).</summary>
    public void TakeTurn(float delay)
    {
        phase = delay;
        phaseWait = null;
        if (!IsActiveAndEnabled) return;
        StopAllCoroutines();
        StartCoroutine(RenderLoop());
    }

    protected override void OnDisable() => StopAllCoroutines();

    private IEnumerator RenderLoop()
    {
        if (phase > 0f)
        {
            phaseWait ??= new WaitForSeconds(phase);
            yield return phaseWait;
        }
        while (true)
        {
            if (cam is not null && !cam.IsDestroyed) cam.Render();
            yield return shortWait;
        }
    }
}
