using Longhaul.Engine;

namespace Longhaul.Game.Content.Demo;

/// <summary>Draws its camera into the corner picture every other frame (a picture needs no full rate).</summary>
public sealed class DemoPictureCamera : Behaviour
{
    private Camera? cam;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (cam is not null && Time.FrameCount % 2 == 0) cam.Render();
    }
}
