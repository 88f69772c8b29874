namespace Longhaul.Engine;

/// <summary>Whether a joint axis is held fixed, kept within its limit, or left free.</summary>
public enum ConfigurableJointMotion
{
    Locked = 0,
    Limited = 1,
    Free = 2,
}

/// <summary>A joint limit: metres for linear axes, degrees for angular ones.</summary>
public struct SoftJointLimit
{
    public float Limit;

    public SoftJointLimit(float limit) => Limit = limit;
}

/// <summary>A spring and damper pulling a joint axis back to its target (zero offset by default).</summary>
public struct JointDrive
{
    /// <summary>N/m for linear axes, N·m/rad for angular ones.</summary>
    public float PositionSpring;

    /// <summary>N·s/m for linear axes, N·m·s/rad for angular ones.</summary>
    public float PositionDamper;

    /// <summary>Force (or torque) cap; zero means no cap.</summary>
    public float MaximumForce;

    public JointDrive(float spring, float damper, float maximumForce = 0f)
    {
        PositionSpring = spring;
        PositionDamper = damper;
        MaximumForce = maximumForce;
    }

    internal readonly bool IsActive => PositionSpring > 0f || PositionDamper > 0f;
}
