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

    [NonSerialized] private WaitForSeconds? shortWait;

    protected override void Awake() => shortWait = new WaitForSeconds(0.05f);

    protected override void OnEnable()
    {
        cam = GetComponent<Camera>();
        StopAllCoroutines();
        StartCoroutine(RenderLoop());
    }

    protected override void OnDisable() => StopAllCoroutines();

    private IEnumerator RenderLoop()
    {
        while (true)
        {
            if (cam is not null && !cam.IsDestroyed) cam.Render();
            yield return shortWait;
        }
    }
}
