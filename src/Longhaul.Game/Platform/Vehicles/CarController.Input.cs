using Longhaul.Engine;

namespace Longhaul.Game.Platform.Vehicles;

public sealed partial class CarController
{
    /// <summary>
    /// Desktop driving, when the package is set to keyboard input and the player drives: W/S or the
    /// arrows for throttle and brake, A/D or the arrows for steering (eased in, centred faster, slower at
    /// speed), Space for the handbrake, E to start or stop the engine, Q/Z to shift in manual; a gamepad's
    /// triggers and left stick do the same. It writes the same inputs the touch controls write.
    /// </summary>
    protected override void Update()
    {
        if (!canControl || aiDriven || VehicleSettings.Instance.controllerType != VehicleInputType.Keyboard) return;
        float dt = Time.DeltaTime;
        bool pad = Input.GamepadConnected;

        float gas = Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow) ? 1f : 0f;
        float brake = Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow) ? 1f : 0f;
        float steer = (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow) ? 1f : 0f)
                      - (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
        bool hand = Input.GetKey(KeyCode.Space);
        bool analogSteer = false;
        if (pad)
        {
            gas = MathF.Max(gas, Math.Clamp(Input.GetGamepadAxis(GamepadAxis.RightTrigger), 0f, 1f));
            brake = MathF.Max(brake, Math.Clamp(Input.GetGamepadAxis(GamepadAxis.LeftTrigger), 0f, 1f));
            float stick = Input.GetGamepadAxis(GamepadAxis.LeftX);
            if (MathF.Abs(stick) > 0.08f && steer == 0f)
            {
                steer = stick;
                analogSteer = true;
            }
            hand |= Input.GetGamepadButton(GamepadButton.South);
        }

        gasInput = gas;
        brakeInput = brake;
        handbrakeInput = hand ? 1f : 0f;

        if (analogSteer)
        {
            steerInput = steer;
        }
        else
        {
            // Keys ease the wheel over; letting go centres it faster; both slower at speed.
            float atSpeed = Math.Clamp(speed / 100f, 0f, 1f);
            float rate = steer != 0f && MathF.Sign(steer) == MathF.Sign(steerInput) || steerInput == 0f
                ? 2.5f - 1.5f * atSpeed
                : 4f - 2f * atSpeed;
            steerInput = Mathf.MoveTowards(steerInput, steer, rate * dt);
        }

        if (Input.GetKeyDown(KeyCode.E) || pad && Input.GetGamepadButtonDown(GamepadButton.North))
        {
            if (Extension?.StartStopRequested(this) != true) StartStopEngine();
        }
        if (!automaticGear)
        {
            if (Input.GetKeyDown(KeyCode.Q) || pad && Input.GetGamepadButtonDown(GamepadButton.RightShoulder)) GearShiftUp();
            if (Input.GetKeyDown(KeyCode.Z) || pad && Input.GetGamepadButtonDown(GamepadButton.LeftShoulder)) GearShiftDown();
        }
    }
}
