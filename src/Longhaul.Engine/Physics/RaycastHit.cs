using System.Numerics;

namespace Longhaul.Engine;

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly Transform? Transform => Collider is null ? null : (Collider.AttachedRigidbody?.Transform ?? Collider.Transform);

    public override readonly string ToString() => $"{Collider?.Name} at {Point} ({Distance:0.###} m)";
}

/// <summary>One point of a collision report.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points away from the other collider, towards the body receiving the report.</summary>
    public Vector3 Normal;
    public Collider? ThisCollider;
    public Collider? OtherCollider;
}
