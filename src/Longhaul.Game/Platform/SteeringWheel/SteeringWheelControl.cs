using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Platform.SteeringWheel;

/// <summary>
/// The on-screen steering wheel. Dragging around its centre turns it; its value is the turned angle
/// divided by the full-lock angle (−1 full left, 1 full right). Let go, it turns back at the return
/// speed. The keyboard and a gamepad turn it too, so the picture always shows the steering.
/// The full lock follows the sensitivity setting: configured angle − sensitivity × 200 for a positive
/// sensitivity, − sensitivity × 300 otherwise. Pointer positions are taken as render pixels (as a
/// device reports them) times the render-size divisor; the centre is the stored "steerx"/"steery"
/// once the game has stored them, else the wheel's own position in that same space. Sensitivity and
/// divisor come from whoever creates the wheel (<see cref="ApplySettings(float, float)"/>).
/// </summary>
public sealed class SteeringWheelControl : Behaviour, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler
{
    /// <summary>Configured full-lock angle of the picture, degrees.</summary>
    public float maximumSteeringAngle = 200f;

    /// <summary>Degrees per second the wheel turns back when let go.</summary>
    public float wheelReleasedSpeed = 350f;

    /// <summary>Degrees per second the keys and the gamepad turn it, as a share of full lock per second.</summary>
    public float keyboardTurnRate = 2.5f;

    [NonSerialized] private float wheelAngle;
    [NonSerialized] private float lastPointerAngle;
    [NonSerialized] private bool held;
    [NonSerialized] private int heldPointer = int.MinValue;
    [NonSerialized] private float sensitivity;
    [NonSerialized] private float resolution = 1f;
    [NonSerialized] private bool storedCentre;
    [NonSerialized] private Vector2 centre;
    [NonSerialized] private bool applied;
    [NonSerialized] private float shownAngle;

    /// <summary>The steering value, −1..1.</summary>
    public float Value => FullLockAngle <= 0f ? 0f : Mathf.Clamp(wheelAngle / FullLockAngle, -1f, 1f);

    public float GetClampedValue() => Value;

    /// <summary>Turned angle, degrees (positive to the right).</summary>
    public float Angle => wheelAngle;

    public bool IsHeld => held;

    /// <summary>Full-lock angle after the sensitivity rule.</summary>
    public float FullLockAngle => FullLock(maximumSteeringAngle, sensitivity);

    /// <summary>The centre the angle is measured about, in the pointer's scaled space.</summary>
    public Vector2 Centre => storedCentre ? centre : OwnCentre();

    public static float FullLock(float configured, float sensitivity) =>
        sensitivity > 0f ? configured - sensitivity * 200f : configured - sensitivity * 300f;

    /// <summary>The sensitivity last given.</summary>
    public float Sensitivity => sensitivity;

    /// <summary>The render-size divisor last given.</summary>
    public float Resolution => resolution;

    protected override void Awake() => ApplySettings();

    /// <summary>Takes a sensitivity and the render-size divisor, and re-reads the stored centre.</summary>
    public void ApplySettings(float sensitivity, float resolution)
    {
        this.sensitivity = float.IsFinite(sensitivity) ? sensitivity : 0f;
        this.resolution = resolution > 0f && float.IsFinite(resolution) ? resolution : 1f;
        ApplySettings();
    }

    /// <summary>Re-reads the stored centre, keeping the sensitivity and divisor last given.</summary>
    public void ApplySettings()
    {
        applied = true;
        float x = PlayerPrefs.GetFloat("steerx", 0f);
        storedCentre = x != 0f;
        if (storedCentre) centre = new Vector2(x, PlayerPrefs.GetFloat("steery", 0f));
        wheelAngle = Mathf.Clamp(wheelAngle, -FullLockAngle, FullLockAngle);
    }

    /// <summary>A pointer in screen pixels as the angle measurement sees it.</summary>
    public Vector2 Scaled(Vector2 screenPoint)
    {
        var s = EngineContext.Current.ScreenInfo;
        float toRender = s.WindowWidth > 0 ? s.Width / (float)s.WindowWidth : 1f;
        return screenPoint * (toRender * resolution);
    }

    [NonSerialized] private readonly Vector3[] corners = new Vector3[4];

    private Vector2 OwnCentre()
    {
        if (Transform is not RectTransform rt)
        {
            var p = Transform.Position;
            return Scaled(new Vector2(p.X, p.Y));
        }
        rt.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        return Scaled(new Vector2(c.X, c.Y));
    }

    private float PointerAngle(Vector2 screenPoint)
    {
        var d = Scaled(screenPoint) - Centre;
        return MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!applied) ApplySettings();
        held = true;
        heldPointer = eventData.PointerId;
        lastPointerAngle = PointerAngle(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!held || eventData.PointerId != heldPointer) return;
        Turn(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != heldPointer) return;
        held = false;
        heldPointer = int.MinValue;
    }

    /// <summary>Turns by the pointer's sweep round the centre since the last position (clockwise is right).</summary>
    internal void Turn(Vector2 screenPoint)
    {
        float a = PointerAngle(screenPoint);
        float sweep = Mathf.DeltaAngle(a, lastPointerAngle);
        lastPointerAngle = a;
        float lockAngle = FullLockAngle;
        wheelAngle = Mathf.Clamp(wheelAngle + sweep, -lockAngle, lockAngle);
    }

    protected override void Update()
    {
        float lockAngle = FullLockAngle;
        float dt = Time.UnscaledDeltaTime;
        if (!held)
        {
            float axis = Mathf.Clamp(Input.GetAxis("Horizontal"), -1f, 1f);
            if (axis != 0f)
            {
                wheelAngle = Mathf.MoveTowards(wheelAngle, axis * lockAngle, lockAngle * keyboardTurnRate * dt);
            }
            else if (wheelAngle != 0f)
            {
                wheelAngle = Mathf.MoveTowards(wheelAngle, 0f, wheelReleasedSpeed * dt);
            }
        }
        // The picture turns the other way round from the screen's angles: right is clockwise.
        if (wheelAngle != shownAngle)
        {
            shownAngle = wheelAngle;
            Transform.LocalRotation = QuaternionUtil.Euler(0f, 0f, -wheelAngle);
        }
    }

    protected override void OnDisable()
    {
        held = false;
        heldPointer = int.MinValue;
        wheelAngle = 0f;
    }
}
