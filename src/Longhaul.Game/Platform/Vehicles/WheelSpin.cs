namespace Longhaul.Game.Platform.Vehicles;

/// <summary>
/// One wheel's rotation as the drivetrain solve sees it: spin, inertia and radius, and the road's
/// longitudinal force linearised about the current spin (F ≈ Force + Stiffness · Δω), so the solve can
/// be implicit in the spin.
/// </summary>
public struct WheelSpin
{
    public float Omega;
    public float Inertia;
    public float Radius;
    /// <summary>Road force on the tread along the wheel's forward direction at the current spin.</summary>
    public float Force;
    /// <summary>dForce/dω (≥ 0), from the tyre's slip curve.</summary>
    public float Stiffness;
    /// <summary>Brake (and handbrake) torque available, ≥ 0.</summary>
    public float BrakeTorque;
    /// <summary>Torque of rolling losses, ≥ 0, always against the spin.</summary>
    public float RollingTorque;
    public bool Driven;

    /// <summary>Result: the road force that goes with the new spin.</summary>
    public float SolvedForce;
}
