using Longhaul.Engine;

namespace Longhaul.Game.Driving;

/// <summary>
/// What the desktop adds to the touch controls: a gamepad's triggers and stick as proportional pedals
/// and steering (with a dead zone), and keyboard steering that eases the wheel over while a key is held
/// and brings it back to the centre when let go, both more slowly the faster the truck goes, so a truck
/// is driven smoothly on keys alone. The keys of the pedals, horn and retarder are bound to the press
/// buttons themselves.
/// </summary>
public sealed class DesktopDriving
{
    /// <summary>Share of a stick's or trigger's travel that counts as rest.</summary>
    public float deadZone = 0.1f;

    /// <summary>Full lock per second from the keys, standing and at <see cref="slowSpeed"/>.</summary>
    public float keySteerRate = 2.2f;
    public float keySteerRateAtSpeed = 0.7f;

    /// <summary>Back to centre per second when the keys are let go (or turned the other way).</summary>
    public float keyReturnRate = 3.2f;
    public float keyReturnRateAtSpeed = 1.2f;

    /// <summary>Speed (km/h) from which the slow rates apply in full.</summary>
    public float slowSpeed = 90f;

    public KeyCode[] leftKeys = { KeyCode.A, KeyCode.LeftArrow };
    public KeyCode[] rightKeys = { KeyCode.D, KeyCode.RightArrow };
    public KeyCode[] handbrakeKeys = { KeyCode.Space };

    /// <summary>Second keys of the pedals (the first are bound to the pedals' own buttons).</summary>
    public KeyCode[] gasKeys = { KeyCode.UpArrow };
    public KeyCode[] brakeKeys = { KeyCode.DownArrow };

    public bool GasKey { get; private set; }
    public bool BrakeKey { get; private set; }

    /// <summary>Keyboard steering, −1..1, eased.</summary>
    public float KeySteer { get; private set; }

    public float PadGas { get; private set; }
    public float PadBrake { get; private set; }
    public float PadSteer { get; private set; }
    public bool Handbrake { get; private set; }

    /// <summary>A steering key is held or the eased steering has not yet come back to the centre.</summary>
    public bool KeysSteering { get; private set; }

    /// <summary>Reads the keys and the gamepad for this frame.</summary>
    public void Poll(float speedKmh, float dt)
    {
        bool pad = Input.GamepadConnected;
        PadGas = pad ? DeadZone(Input.GetGamepadAxis(GamepadAxis.RightTrigger), deadZone) : 0f;
        PadBrake = pad ? DeadZone(Input.GetGamepadAxis(GamepadAxis.LeftTrigger), deadZone) : 0f;
        PadSteer = pad ? DeadZone(Input.GetGamepadAxis(GamepadAxis.LeftX), deadZone) : 0f;
        GasKey = Any(gasKeys);
        BrakeKey = Any(brakeKeys);
        Handbrake = Any(handbrakeKeys) || pad && Input.GetGamepadButton(GamepadButton.South);

        float target = (Any(rightKeys) ? 1f : 0f) - (Any(leftKeys) ? 1f : 0f);
        KeySteer = EaseSteer(KeySteer, target, speedKmh, dt);
        KeysSteering = target != 0f || KeySteer != 0f;
    }

    /// <summary>Nothing held: the keys and the pad are someone else's this frame (a dialog in front).</summary>
    public void Release()
    {
        PadGas = PadBrake = PadSteer = 0f;
        GasKey = BrakeKey = Handbrake = false;
        KeySteer = 0f;
        KeysSteering = false;
    }

    /// <summary>
    /// Moves the eased steering towards the keys' target: at the turning rate while the target pulls
    /// away from the centre, at the faster returning rate when it comes back or reverses; both fall
    /// off linearly up to <see cref="slowSpeed"/>.
    /// </summary>
    public float EaseSteer(float current, float target, float speedKmh, float dt)
    {
        float t = Math.Clamp(speedKmh / MathF.Max(slowSpeed, 1f), 0f, 1f);
        bool outward = target != 0f && (current == 0f || MathF.Sign(target) == MathF.Sign(current));
        float rate = outward
            ? Mathf.Lerp(keySteerRate, keySteerRateAtSpeed, t)
            : Mathf.Lerp(keyReturnRate, keyReturnRateAtSpeed, t);
        return Mathf.MoveTowards(current, target, rate * dt);
    }

    /// <summary>An axis with its rest band cut out and the rest of its travel stretched back to 0..1.</summary>
    public static float DeadZone(float value, float zone)
    {
        float a = MathF.Abs(value);
        if (a <= zone) return 0f;
        return MathF.Sign(value) * MathF.Min((a - zone) / (1f - zone), 1f);
    }

    private static bool Any(KeyCode[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (Input.GetKey(keys[i])) return true;
        }
        return false;
    }
}
