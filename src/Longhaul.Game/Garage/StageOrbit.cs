using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Garage;

/// <summary>
/// The customisation stage's camera: it circles the preview truck, slowly on its own, and follows a
/// drag with the left mouse button; the wheel zooms. Time runs unscaled, as the menu holds the game paused.
/// </summary>
public sealed class StageOrbit : Behaviour
{
    public Transform? target;
    public float distance = 11f;
    public float minDistance = 7f;
    public float maxDistance = 18f;
    public float height = 1.6f;
    public float pitch = 14f;
    public float yaw = 215f;
    public float idleSpeed = 8f;
    public float dragSpeed = 0.25f;

    /// <summary>The picture of the stage: a drag turns the view only when it starts there (none: anywhere).</summary>
    public RectTransform? dragArea;

    [NonSerialized] private Vector2 lastMouse;
    [NonSerialized] private bool dragging;
    [NonSerialized] private Camera? cam;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (target is not null) Follow();
        // A camera that draws into the view's picture draws only when asked.
        if (cam is not null && cam.TargetTexture is not null) cam.Render();
    }

    private void Follow()
    {
        var target = this.target!;
        float dt = Time.UnscaledDeltaTime;
        var mouse = Input.MousePosition;
        if (Input.GetMouseButton(0))
        {
            if (!dragging && dragArea is not null && !RectTransformUtility.RectangleContainsScreenPoint(dragArea, mouse))
            {
                // A press on the panels beside the picture is theirs.
                lastMouse = mouse;
                return;
            }
            if (dragging)
            {
                var d = mouse - lastMouse;
                yaw += d.X * dragSpeed;
                pitch = Math.Clamp(pitch - d.Y * dragSpeed, 2f, 60f);
            }
            dragging = true;
        }
        else
        {
            dragging = false;
            yaw += idleSpeed * dt;
        }
        lastMouse = mouse;
        float scroll = Input.MouseScrollDelta.Y;
        if (scroll != 0f) distance = Math.Clamp(distance - scroll, minDistance, maxDistance);
        if (yaw >= 360f) yaw -= 360f;

        var centre = target.Position + new Vector3(0f, height, 0f);
        var rot = QuaternionUtil.Euler(pitch, yaw, 0f);
        var pos = centre + Vector3.Transform(new Vector3(0f, 0f, -distance), rot);
        Transform.SetPositionAndRotation(pos, rot);
    }
}
