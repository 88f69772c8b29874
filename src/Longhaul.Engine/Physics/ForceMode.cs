namespace Longhaul.Engine;

/// <summary>How a force passed to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, applied over the step (mass matters).</summary>
    Force = 0,
    /// <summary>Continuous acceleration in m/s² (mass ignored).</summary>
    Acceleration = 5,
    /// <summary>Instant impulse in N·s (mass matters).</summary>
    Impulse = 1,
    /// <summary>Instant change of velocity in m/s (mass ignored).</summary>
    VelocityChange = 2,
}

/// <summary>Whether the drawn pose of a body is smoothed between fixed steps.</summary>
public enum RigidbodyInterpolation
{
    None,
    /// <summary>Draws the pose between the last two steps (one step behind, no overshoot).</summary>
    Interpolate,
    /// <summary>Draws the last step's pose moved on by its velocity.</summary>
    Extrapolate,
}

/// <summary>Frozen axes of a rigid body, in world space.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>The world's default (<see cref="Physics.QueriesHitTriggers"/>).</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>How a body's collisions are found: per step, or swept so fast bodies cannot tunnel.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
}
