using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Cameras;

/// <summary>Keeps the camera fixture's truck rolling down its straight at a steady speed, on the line x = 0.</summary>
public sealed class FixtureDriver : Behaviour
{
    public CarController? car;
    public float speed = 40f;
    /// <summary>Backs at walking pace with a fixed wheel position instead.</summary>
    public bool reverse;
    public float reverseSteer = 0.08f;

    protected override void FixedUpdate()
    {
        var c = car;
        if (c?.Rigidbody is null) return;
        if (!c.engineRunning && !c.engineStarting) c.StartEngine();
        if (reverse)
        {
            if (c.direction > 0)
            {
                c.gasInput = 0f;
                c.brakeInput = 1f;
                if (c.speed < 1f && !c.changingGear) c.ChangeGear(-1);
                return;
            }
            c.steerInput = reverseSteer;
            c.gasInput = c.speed > 5f ? 0f : 0.3f;
            c.brakeInput = 0f;
            return;
        }
        var rb = c.Rigidbody;
        var fwd = Vector3.Transform(Vector3.UnitZ, rb.Rotation);
        float heading = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        float offset = rb.Position.X;
        // Back towards the line and straight along it.
        c.steerInput = Math.Clamp(-0.08f * offset - 0.05f * heading, -0.3f, 0.3f);
        float error = speed - c.speed;
        c.gasInput = Math.Clamp(0.1f * error, 0f, 1f);
        c.brakeInput = error < -3f ? 0.3f : 0f;
    }
}
