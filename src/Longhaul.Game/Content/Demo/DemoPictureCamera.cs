using Longhaul.Engine;

namespace Longhaul.Game.Content.Demo;

/// <summary>Draws its camera into the corner picture every few frames (a picture needs no full rate).</summary>
public sealed class DemoPictureCamera : Behaviour
{
    public int Interval = 2;

    private Camera? cam;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (cam is not null && Time.FrameCount % Math.Max(1, Interval) == 1 % Math.Max(1, Interval)) cam.Render();
    }
}
